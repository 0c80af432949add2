using System.Runtime.CompilerServices;

namespace Burgmark.Game.City.Areas;

/// <summary>
/// The scene side of an area entry: the sign's controller made for it at launch. It is never saved, so it lives beside
/// the record rather than in it.
/// </summary>
public static class AreaLinks
{
    private static readonly ConditionalWeakTable<AreaElement, AreaController> Controllers = new();

    extension(AreaElement element)
    {
        /// <summary>The sign of the area, while it has one.</summary>
        public AreaController? Controller
        {
            get => Controllers.TryGetValue(element, out var c) && c.IsAlive ? c : null;
            set
            {
                Controllers.Remove(element);
                if (value is not null)
                {
                    Controllers.Add(element, value);
                }
            }
        }
    }
}
