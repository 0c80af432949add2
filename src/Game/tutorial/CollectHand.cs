using Burgmark.Game.City;
using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy.Production;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// The collect step's hand: it points at a block of a building that makes the currency collected, so a player whose
/// bank waits for a tap knows where to tap. It follows the block while the camera moves, and steps back for one
/// production cycle after every change of the currency.
/// </summary>
public sealed class CollectCurrencyView : Component
{
#pragma warning disable IDE1006 // scene data
    public SceneObject? handContainerGO;
#pragma warning restore IDE1006

    /// <summary>The world position pointed at.</summary>
    public Vector3 pos;

    /// <summary>Whether the open city's bank collects by itself; the hand only shows where it does not.</summary>
    public Func<bool> Automated { get; set; } = static () => World.CurrentCity?.Bank.Automated ?? true;

    public bool IsShown => handContainerGO is { ActiveSelf: true };

    /// <summary>The first building of the currency in the open city and the last of its blocks; none when it has no such building.</summary>
    public static (Building Building, Vector3 Block)? Target(Kernel.Currency currency)
    {
        var building = TutorialSite.Site?.buildingList.FirstOrDefault(b => b.Currency == currency && b.Cells.Count > 0);
        if (building is null)
        {
            return null;
        }

        var p = building.Cells[^1].Pos;
        return (building, new Vector3(p.x, p.y, p.z));
    }

    /// <summary>Seconds until the building's current production cycle ends.</summary>
    public static float UntilCycleEnds(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        var elapsed = building.dashboard is BuildingDashboard d ? (float)d.currentTime : 0f;
        return Math.Max(0f, building.CollectTime - elapsed);
    }

    public void Initialize(Vector3 position)
    {
        pos = position;
        CameraController.Instance?.MoveCameraToTarget(position);
        Place();
    }

    public void Display(bool value)
    {
        Enabled = value;
        handContainerGO?.SetActive(value);
        if (value)
        {
            Place();
        }
        else
        {
            StopAllRoutines();
        }
    }

    /// <summary>The hand steps back, and shows again after the given seconds of game time.</summary>
    public void HideForSeconds(float seconds)
    {
        Log.Debug("HideForSeconds " + seconds.ToString(CultureInfo.InvariantCulture));
        StopAllRoutines();
        StartRoutine(DisplayHand(seconds, true));
    }

    /// <summary>The hand goes without stopping what is due.</summary>
    public void Hide()
    {
        Enabled = false;
        handContainerGO?.SetActive(false);
    }

    protected override void OnLateUpdate() => Place();

    private IEnumerator DisplayHand(float seconds, bool value)
    {
        // Stepping back: out of sight for the wait; coming in: in sight at once.
        handContainerGO?.SetActive(!value);
        yield return new WaitSeconds(seconds);
        Display(value);
    }

    private void Place()
    {
        if (handContainerGO?.GetComponent<RectTransform>() is not { } rt || CameraController.Instance?.MainCamera is not { } camera)
        {
            return;
        }

        var seen = camera.WorldToScreenPoint(pos);
        rt.SetScreenPosition(new Vector2(seen.X, seen.Y));
    }
}
