using System.Runtime.CompilerServices;
using Burgmark.Game.City;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>
/// What the environment gives each area of the open city: its ground object and its scenery. Neither is saved, so both
/// live beside the area record rather than in it; a new opening replaces them.
/// </summary>
public static class AreaScenery
{
    private static readonly ConditionalWeakTable<AreaModel, Slots> Table = new();

    extension(AreaModel area)
    {
        /// <summary>The area's ground object, set by the environment.</summary>
        public SceneObject? GroundGO
        {
            get => Table.TryGetValue(area, out var s) ? s.Ground : null;
            set => Table.GetOrCreateValue(area).Ground = value;
        }

        /// <summary>The area's scenery objects, registered by the environment.</summary>
        public List<EnvironmentAsset> EnvironmentAssets
        {
            get => Table.GetOrCreateValue(area).Assets;
            set => Table.GetOrCreateValue(area).Assets = value ?? new List<EnvironmentAsset>();
        }
    }

    private sealed class Slots
    {
        public SceneObject? Ground { get; set; }

        public List<EnvironmentAsset> Assets { get; set; } = new();
    }
}
