using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>The cube around a cell in build mode, in the allow or the forbid material.</summary>
public sealed class AccessCube : Component
{
    /// <summary>Whether the cell may stay where it is.</summary>
    public bool IsAllowed { get; private set; }

    /// <summary>The material's resource path: the access materials' folder and the allow or forbid name.</summary>
    public string MaterialPath { get; private set; } = string.Empty;

    public void Show(bool allowed)
    {
        IsAllowed = allowed;
        MaterialPath = Cell.AccessMaterialsFolder + (allowed ? Cell.AccessAllowMaterial : Cell.AccessForbidMaterial);

        // A cube that is drawn shows it: its faces take the material, and its edge bars the matching one.
        if (SceneObject.Runtime is not { } runtime)
        {
            return;
        }

        if (GetComponent<Engine.Rendering.MeshRenderer>() is { } faces)
        {
            faces.SharedMaterial = Engine.Rendering.Material.Load(runtime, MaterialPath);
        }

        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>() is { } bars)
            {
                bars.SharedMaterial = Engine.Rendering.Material.Load(runtime, MaterialPath + "_" + child.SceneObject.Name);
            }
        }
    }
}

/// <summary>One price tag: an item of the price and whether the open city can pay it.</summary>
public readonly record struct PriceTag(Currency Currency, long Amount, bool IsAffordable);

/// <summary>The price tags of a cell in build mode: one tag per item of its structure's price.</summary>
public sealed class BlockDashbord : Component
{
    private readonly List<PriceTag> tags = new();

    public Cell? Cell { get; private set; }

    /// <summary>The tags shown now, in the price's order.</summary>
    public IReadOnlyList<PriceTag> Tags => tags;

    public void Initialize(Cell cell)
    {
        Cell = cell ?? throw new ArgumentNullException(nameof(cell));
        DisplayPrice();
    }

    public void DisplayPrice()
    {
        tags.Clear();
        if (Cell?.Structure is not { } structure)
        {
            return;
        }

        foreach (var item in structure.GetPrice())
        {
            tags.Add(new PriceTag(item.currency, item.amount, structure.HasEnough(item.currency)));
        }
    }
}
