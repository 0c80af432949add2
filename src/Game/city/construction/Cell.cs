using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Construction;

/// <summary>The touch interface of a cell, as the build controller calls it.</summary>
public interface ICell
{
    void Touch();

    bool Grab();

    void Move(Vector3Int Pos, Licence licence);

    Licence Release();
}

/// <summary>
/// The base of everything the player places: its position, its structure, its drawn object and its build-mode
/// dressing (the access cube that shows whether it may stay, and the price tags that show what it costs).
/// Every cell made during play is a <see cref="Block"/>.
/// </summary>
public class Cell : IGridContent, ICell
{
    public const string AccessCubePath = "Prefabs/Objects/UiObjects/Access_Cube";
    public const string BlockDashboardPath = "Prefabs/Objects/UiObjects/Dashboards/Block_DashBoard";
    public const string AccessMaterialsFolder = "Graphics/Materials/3D_Ui_Materials/";
    public const string AccessAllowMaterial = "Access_mat_Allow";
    public const string AccessForbidMaterial = "Access_mat_Forb";

    private bool _buildmode;
    private IDisposable? softSubscription;

    protected Cell(ConstructionSite site, Vector3Int pos)
    {
        Site = site ?? throw new ArgumentNullException(nameof(site));
        Grid = site.Grid;
        Pos = pos;
    }

    public ConstructionSite Site { get; }

    public int X => Pos.x;

    public int Y => Pos.y;

    public int Z => Pos.z;

    /// <summary>The cell's drawn object; none until it is first drawn.</summary>
    public SceneObject? GO { get; set; }

    public StructureTypes Type { get; protected init; }

    public virtual Structure? Structure { get; set; }

    public Vector3Int Pos { get; }

    /// <summary>Euler rotation in degrees for the cell's dressing; the block's style writes it.</summary>
    public Vector3 Rot { get; set; }

    public Grid Grid { get; }

    /// <summary>The access cube while in build mode.</summary>
    public SceneObject? AccesCubeGO { get; private set; }

    /// <summary>The price-tag object.</summary>
    public SceneObject? dashBoardGO { get; private set; }

    public BlockDashbord? DashBoard { get; private set; }

    /// <summary>A plain cell may always stay.</summary>
    public virtual Licence Licence => Licence.Accepted;

    /// <summary>The cell's own licence, then its structure's: what the access cube shows.</summary>
    public Licence DressingLicence => Licence + (Structure?.Licence ?? Licence.Accepted);

    public virtual bool Buildmode
    {
        get => _buildmode;
        set => SetCellBuildmode(value);
    }

    /// <summary>Gives back the price tags.</summary>
    public virtual void Delete()
    {
        ReturnDashBoard();
    }

    public virtual void Draw()
    {
    }

    public virtual void Redraw()
    {
    }

    public virtual void OnBuildSuccess() => Buildmode = false;

    public void Touch() => Structure?.OnTouch(this);

    public bool Grab() => Structure?.OnGrab(this) ?? false;

    public void Move(Vector3Int Pos, Licence licence) => Structure?.OnMove(this, Pos, licence);

    public Licence Release() => Structure?.OnRelease(this) ?? Licence.Accepted;

    /// <summary>Shows the access cube at the cell (or gives it back).</summary>
    public void DisplayAccessCube(bool value)
    {
        if (value)
        {
            AccesCubeGO ??= ConstructionObjects.Take(AccessCubePath, Pos.ToVector3(), Rot, null);
            SetAccessCubeColor(DressingLicence.IsAllowed);
        }
        else if (AccesCubeGO is { } cube)
        {
            AccesCubeGO = null;
            ConstructionObjects.Return(cube);
        }
    }

    public void SetAccessCubeColor(bool allowed)
    {
        if (AccesCubeGO?.GetComponent<AccessCube>() is { } cube)
        {
            cube.Show(allowed);
        }
    }

    /// <summary>Hangs the price tags at the cell, under its drawn object's first child when it has one.</summary>
    public void DrawDashBoard()
    {
        if (dashBoardGO is not null)
        {
            return;
        }

        Transform? parent = null;
        if (GO is { IsAlive: true } go)
        {
            parent = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0) : go.Transform;
        }

        dashBoardGO = ConstructionObjects.Take(BlockDashboardPath, Pos.ToVector3(), Vector3.Zero, parent);
        DashBoard = dashBoardGO.GetComponent<BlockDashbord>() ?? dashBoardGO.AddComponent<BlockDashbord>();
        DashBoard.Initialize(this);
        Site.PriceTagsShown?.Invoke(DashBoard);
    }

    /// <summary>While in build mode a change of soft money may make the price affordable or not: both show at once.</summary>
    public void OnSoftCountChanged()
    {
        if (!_buildmode)
        {
            return;
        }

        DashBoard?.DisplayPrice();
        SetAccessCubeColor(DressingLicence.IsAllowed);
    }

    private void SetCellBuildmode(bool value)
    {
        if (value)
        {
            // The pointer's ray must pass through the block being placed to the ground or the block behind it.
            SetCollidersEnabled(false);
            _buildmode = true;
            DisplayAccessCube(true);
            softSubscription ??= Events.CashAmountChanged(Currency.Soft).Subscribe(OnSoftCountChanged);
        }
        else
        {
            SetCollidersEnabled(true);
            _buildmode = false;
            DisplayAccessCube(false);
            ReturnDashBoard();
            softSubscription?.Dispose();
            softSubscription = null;
        }
    }

    /// <summary>Switches every collider on the drawn object and below it on or off.</summary>
    protected void SetCollidersEnabled(bool value)
    {
        if (GO is not { IsAlive: true } go)
        {
            return;
        }

        foreach (var collider in go.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true))
        {
            collider.Enabled = value;
        }
    }

    private void ReturnDashBoard()
    {
        if (dashBoardGO is { } tags)
        {
            dashBoardGO = null;
            DashBoard = null;
            ConstructionObjects.Return(tags);
        }
    }
}
