using Engine;
using Game.Hud;
using Game.Shell;
using Game.World;

namespace Hollowmark.PlayThrough;

// The world map: clicking a marker on the ground, travelling, answering an encounter on the way, Enter.
public sealed partial class PlayThroughDriver
{
    /// <summary>Frames a journey on the map may take.</summary>
    public const int TravelFrames = 60 * 120;

    public static MapState Map => Objects.FindFirst<MapState>(includeInactive: true) ?? throw new PlayThroughFailure("no world map");

    /// <summary>Waits on the world map with its marker on the map's mesh.</summary>
    public void WaitForMap(string after)
    {
        Require(() => Level.GameStatus == GameStatus.Map && Map.gameObject.activeInHierarchy && Map.NavMeshAgent is { isOnNavMesh: true }
            && LoadingScreen.Opacity == 0f, 1200, $"no world map after {after}");
        Frames(10);
        Note($"on the map at {Map.PlayerPosition!.position}");
        Done("map");
    }

    /// <summary>The markers shown on the map whose place holds fights (encounters), nearest first.</summary>
    public List<AreaBehavior> FightAreas()
    {
        var map = Map;
        var from = map.PlayerPosition!.position;
        var list = new List<AreaBehavior>();
        foreach (var area in map.GetAreas())
            if (area.gameObject.activeInHierarchy && area.AreaTemplate is { Live: false } t && (t.Encounters.Length > 0 || t.ForceEncounters.Length > 0)
                && PlanarDistance(area.transform.position, from) > 0.05f)
                list.Add(area);
        list.Sort((x, y) => PlanarDistance(from, x.transform.position).CompareTo(PlanarDistance(from, y.transform.position)));
        return list;
    }

    /// <summary>
    /// Travels to <paramref name="area"/>'s marker as a player does: the map's camera follows the player's marker, so
    /// while the place is off the screen the driver left-clicks the ground near the screen's edge toward it, and once it
    /// is on the screen clicks the marker itself; then waits for the arrival. An encounter offered on the way is avoided
    /// (random decisions may take it, which enters its level: then false). False too, still on the map, when the
    /// marker stops short of the place.
    /// </summary>
    public bool TravelTo(AreaBehavior area)
    {
        var level = Level;
        var map = Map;
        Note($"travel to {area.name} at {area.transform.position}");
        bool onMarker = false;
        int clickedAt = -1000, movedAt = Time.frameCount;
        var lastMarker = map.PlayerPosition!.position;
        for (int i = 0; i < TravelFrames; i++)
        {
            if (level.GameStatus != GameStatus.Map) return false;
            // a place may go while the marker travels (a live one fades away)
            if (area == null || !area.gameObject.activeInHierarchy)
            {
                Note("the place went away on the way");
                return false;
            }
            if ((map.PlayerPosition!.position - lastMarker).magnitude > 0.005f)
            {
                lastMarker = map.PlayerPosition.position;
                movedAt = Time.frameCount;
            }
            else if (Time.frameCount - movedAt > 900 && !(UserDialogManager.Instance is { IsOpen: true }))
            {
                var agent = map.NavMeshAgent;
                Note($"the marker has not moved for 15 s toward {area.name} (dead on the map {level.worldMap?.IsDead}, agent on mesh {agent?.isOnNavMesh}, "
                    + $"stopped {agent?.isStopped}, path {agent?.hasPath}, fast-forward {level.LevelState.FastforwardTime}, paused {level.IsPaused}, time scale {Time.timeScale})");
                return false;
            }
            var box = UserDialogManager.Instance;
            if (box != null && box.IsOpen)
            {
                bool take = Chance(0.5, false);
                Note(take ? "an encounter on the way: taken" : "an encounter on the way: avoided");
                Click(take ? OkButton : CancelButton);
                if (take) return false;
                Frames(90);
                onMarker = false;
                clickedAt = -1000;
                continue;
            }
            var marker = map.PlayerPosition!.position;
            if (PlanarDistance(marker, area.transform.position) < 0.08f && level.Area == area && level.LevelState.FastforwardTime == 1f)
            {
                Frames(5);
                Done("travel");
                return true;
            }
            bool idle = map.NavMeshAgent == null || !map.NavMeshAgent.hasPath || map.NavMeshAgent.remainingDistance < 0.02f;
            if ((!onMarker && (idle || Time.frameCount - clickedAt > 120)) || Time.frameCount - clickedAt > 900)
            {
                onMarker = ClickToward(area.transform.position);
                clickedAt = Time.frameCount;
            }
            Frame();
        }
        Note($"never arrived at {area.name}; the marker is at {map.PlayerPosition!.position}");
        return false;
    }

    public const string CancelButton = "Canvas/Dialogs/MessageBox/Window/CancelButton";

    private readonly Engine.Navigation.NavMeshPath mapPath = new();
    private readonly Vector3[] mapCorners = new Vector3[128];

    /// <summary>
    /// Clicks <paramref name="world"/> on the map when it is on the screen (true); else, as a player follows the road,
    /// the furthest point of the map's path toward it that is still on the screen.
    /// </summary>
    private bool ClickToward(Vector3 world)
    {
        var level = Level;
        var cam = level.MainCamera != null ? level.MainCamera : Camera.main;
        if (cam == null) Fail("no camera on the map");
        bool OnScreen(Vector3 p, out Vector2 at)
        {
            var s = cam!.WorldToScreenPoint(p);
            at = new Vector2(s.x, s.y);
            return s.z > 0f && s.x > Screen.width * 0.12f && s.x < Screen.width * 0.88f && s.y > Screen.height * 0.15f && s.y < Screen.height * 0.85f;
        }
        bool inside = OnScreen(world, out var click);
        if (!inside)
        {
            var from = Map.PlayerPosition!.position;
            int n = Engine.Navigation.NavMesh.CalculatePath(from, world, Engine.Navigation.NavMesh.AllAreas, mapPath) ? mapPath.GetCornersNonAlloc(mapCorners) : 0;
            if (n < 2)
            {
                mapCorners[0] = from;
                mapCorners[1] = world;
                n = 2;
            }
            // along the path in small steps: the last point still on the screen
            click = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
            bool found = false;
            for (int i = 1; i < n && !found; i++)
            {
                var a = mapCorners[i - 1];
                var b = mapCorners[i];
                int steps = Math.Max(1, (int)((b - a).magnitude / 0.01f));
                for (int k = 1; k <= steps; k++)
                {
                    var p = Vector3.Lerp(a, b, k / (float)steps);
                    if (OnScreen(p, out var at)) click = at;
                    else
                    {
                        found = true;
                        break;
                    }
                }
            }
        }
        rt.Input.MouseMove(click);
        rt.Input.Click(0);
        Frame();
        ParkMouse();
        return inside;
    }

    /// <summary>
    /// An encounter met on the map (a live area the marker stepped onto, a roll on the way) holds the map's Enter and
    /// Esc until, a second later, it is entered at once or offers its dialog: waits for either and answers the dialog,
    /// taking it by a random decision when <paramref name="mayTake"/>, else avoiding it. True when its level is being
    /// entered; false when no encounter was pending or it was avoided.
    /// </summary>
    public bool SettleEncounter(bool mayTake)
    {
        var level = Level;
        var map = Map;
        if (level.GameStatus != GameStatus.Map || !map.IsForceEncounter) return false;
        Note($"an encounter met on the map holds its buttons: {map.ForcedEncounter.GetDescription()}");
        Until(() => level.GameStatus != GameStatus.Map || !map.IsForceEncounter || UserDialogManager.Instance is { IsOpen: true }, 240);
        if (level.GameStatus == GameStatus.Map && UserDialogManager.Instance is { IsOpen: true })
        {
            bool take = mayTake && Chance(0.5, false);
            var button = take ? OkButton : CancelButton;
            Require(() => CanClick(button), 120, "the encounter's dialog takes no click");
            Note(take ? "the encounter met on the map: taken" : "the encounter met on the map: avoided");
            Click(button);
            Frames(3);
        }
        if (level.GameStatus == GameStatus.Map && map.IsForceEncounter) Fail("an encounter stays pending on the map with no dialog");
        return level.GameStatus != GameStatus.Map;
    }

    /// <summary>Enter on the map: the area under the marker is built and played.</summary>
    public void EnterArea()
    {
        var area = Level.Area;
        Note($"enter {area?.name}");
        Tap(Key.Enter, 2);
        WaitForLevel("Enter on the map");
        Done("enter");
    }
}
