using Engine;
using Engine.Navigation;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// NPC behaviours in the Bunker (`--scene ai-skirmish`): the main scene with Play pressed for you; once the player
/// stands in the level, three teams of the shipped kinds are put in the rooms ahead of it: raiders with pistols
/// (team 1), ferals with machetes and militia with pistols (team 2), and militia at a fifth of their health (team 3),
/// all hostile to each other. Each NPC carries its debug text (its brain's modes, "(Fleeing)", "(Searching)", ...) as a
/// label and a line along its gaze. The fighters have five times their health; the player is neutral to all three teams and cannot die. At 25 s the player steps back to where it started.
/// The player walks on WASD and looks with the mouse. A frame never advances the game by more than a thirtieth of a
/// second, so on a slow (virtual) screen each moment comes at a known frame; the variants frame one moment each with an
/// overview camera: `ai-skirmish-fight` the fight, `ai-skirmish-flight` the weak team's flight, `ai-skirmish-search`
/// the search once the player has stepped back (at 12 s there).
/// </summary>
[SceneBuilder(Name)]
public sealed class AiSkirmishScene : ISceneBuilder
{
    public const string Name = "ai-skirmish";

    /// <summary>The seed the scene plays with, so every run builds the same Bunker layout.</summary>
    public const ulong Seed = 20260101;

    public void Build(Scene scene) => Build(scene, AiSkirmishDirector.Moment.None);

    internal static void Build(Scene scene, AiSkirmishDirector.Moment moment)
    {
        Rng.Seed(Seed);
        new MainSceneBuilder().Build(scene);
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>().LogName = "AI skirmish";
        var director = new GameObject("AI skirmish").AddComponent<AiSkirmishDirector>();
        director.Frame = moment;
        if (moment == AiSkirmishDirector.Moment.Search) director.HideAfter = 12f;
    }
}

[SceneBuilder("ai-skirmish-fight")]
internal sealed class AiSkirmishFightScene : ISceneBuilder
{
    public void Build(Scene scene) => AiSkirmishScene.Build(scene, AiSkirmishDirector.Moment.Fight);
}

[SceneBuilder("ai-skirmish-flight")]
internal sealed class AiSkirmishFlightScene : ISceneBuilder
{
    public void Build(Scene scene) => AiSkirmishScene.Build(scene, AiSkirmishDirector.Moment.Flight);
}

[SceneBuilder("ai-skirmish-search")]
internal sealed class AiSkirmishSearchScene : ISceneBuilder
{
    public void Build(Scene scene) => AiSkirmishScene.Build(scene, AiSkirmishDirector.Moment.Search);
}

/// <summary>Puts the three teams in front of the placed player, labels them and draws their gazes.</summary>
public sealed class AiSkirmishDirector : ScriptBehaviour
{
    private const string Raider = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    private const string Militia = "58124e34-b2bd-4bf3-8558-ce883ac6f14f";
    private const string Feral = "8bcbceb7-e8ac-4515-b41d-74bd299633bb";

    /// <summary>Seconds after the teams arrive when the player steps back out of sight.</summary>
    public float HideAfter = 25f;

    /// <summary>What the overview camera frames; <see cref="Moment.None"/> leaves the camera on the player.</summary>
    public enum Moment { None, Fight, Flight, Search }

    public Moment Frame;

    private readonly List<CharacterControl> _npcs = new();
    private readonly List<WorldText> _labels = new();
    private readonly List<LineRenderer> _gazes = new();
    private readonly Vector3[] _line = new Vector3[2];
    private int _playingFrames;
    private readonly List<bool> _ready = new();
    private bool _placed, _hidden;
    private float _placedAt, _nextLabels;
    private Vector3 _start;
    private float _viewYaw;

    protected override void Update()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (level == null || p == null || level.GameStatus != GameStatus.Playing) return;
        if (!_placed)
        {
            if (p.Weapon == null || p.Inventory == null || ++_playingFrames < 30) return;
            Place(level, p);
            return;
        }
        p.Health = p.MaxHealth;   // the onlooker is not killed
        if (SincePlaced() < 8f) p.Fields.lookRotation.y = _viewYaw;   // the view down the teams' way for the first seconds
        float since = SincePlaced();
        // each NPC once it stands after its start: the fighters at five times their health, the weak team at a fifth
        for (int i = 0; i < _npcs.Count; i++)
        {
            var c = _npcs[i];
            if (c == null || _ready[i] || !c.Fields.AfterStartCompleted || c.IsLayingDown) continue;
            _ready[i] = true;
            if (c.StaticFields.Team == 3) c.Health = c.MaxHealth * 0.2f;
            else c.Health = c.MaxHealth = c.MaxHealth * 5f;
        }
        if (!_hidden && since > HideAfter)
        {
            _hidden = true;
            var agent = p.NavMeshAgent;
            if (agent != null && agent.isOnNavMesh) agent.Warp(_start);
            else p.transform.position = _start;
            Debug.Log("AI skirmish: the player steps back");
        }
    }

    private float SincePlaced() => Time.time - _placedAt;

    protected override void Start() => Time.maximumDeltaTime = 1f / 30f;

    protected override void LateUpdate()
    {
        if (!_placed) return;
        if (Frame != Moment.None) FrameMoment();
        bool labels = Time.time >= _nextLabels;
        if (labels) _nextLabels = Time.time + 0.25f;
        for (int i = 0; i < _npcs.Count; i++)
        {
            var c = _npcs[i];
            if (c == null) continue;
            if (labels)
            {
                string name = c.CharacterTemplate != null ? c.CharacterTemplate.DisplayName : c.name;
                _labels[i].text = c.IsDead ? name + " (Dead)" : name + c.GetDebugInfo();
            }
            var gaze = _gazes[i];
            var look = c.Fields.LookTarget;
            bool show = !c.IsDead && look.HasValue;
            gaze.enabled = show;
            if (!show) continue;
            _line[0] = c.HeadPosition;
            _line[1] = look.transformSnapshot.position;
            gaze.SetPositions(_line);
        }
    }

    // The camera above and behind the NPCs the moment is about (the fleeing weak team; every living NPC otherwise),
    // looking down at them from under the ceiling.
    private void FrameMoment()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var follow = cam.GetComponent<ThirdPersonCamera>();
        if (follow != null) follow.enabled = false;
        var overview = cam.GetComponent<LevelOverviewCamera>();
        if (overview != null) overview.enabled = false;
        var sum = Vector3.zero;
        int n = 0;
        for (int pass = 0; pass < 2 && n == 0; pass++)
            for (int i = 0; i < _npcs.Count; i++)
            {
                var c = _npcs[i];
                if (c == null || c.IsDead) continue;
                if (pass == 0 && Frame == Moment.Flight && !c.IsFleeing) continue;
                sum += c.transform.position;
                n++;
            }
        if (n == 0) return;
        var centre = sum / n;
        // from the middle of them along the longest clear way on the mesh, so that no wall stands between
        var from = centre;
        float best = -1f;
        for (int i = 0; i < 8; i++)
        {
            float h = i * 45f * Maths.Deg2Rad;
            var dir = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
            float d = NavMesh.Raycast(centre, centre + dir * 7f, out var ray, NavMesh.AllAreas) ? ray.distance : 7f;
            if (d <= best) continue;
            best = d;
            from = centre + dir * MathF.Max(d - 0.3f, 0f);
        }
        cam.transform.position = from + Vector3.up * 3.3f;
        cam.transform.LookAt(centre + Vector3.up * 0.6f);
    }

    private void Place(LevelController level, CharacterControl player)
    {
        _placed = true;
        _placedAt = Time.time;
        // along the longest clear way out of the start room, so that the teams see each other down it
        var at = player.transform.position;
        var forward = player.transform.forward;
        float best = -1f;
        for (int i = 0; i < 8; i++)
        {
            float h = i * 45f * Maths.Deg2Rad;
            var dir = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
            NavMesh.Raycast(at, at + dir * 16f, out var ray, NavMesh.AllAreas);
            if (ray.distance > best)
            {
                best = ray.distance;
                forward = dir;
            }
        }
        _viewYaw = Quaternion.LookRotation(forward).eulerAngles.y;
        _start = at - forward * 3f;
        float far = MathF.Max(best, 6f);
        var right = Vector3.Cross(Vector3.up, forward);
        Put(Raider, 1, at + forward * far + right * -1.5f);
        Put(Raider, 1, at + forward * far);
        Put(Raider, 1, at + forward * far + right * 1.5f);
        Put(Feral, 2, at + forward * (far * 0.55f) + right * -1.5f);
        Put(Feral, 2, at + forward * (far * 0.55f) + right * 1.5f);
        Put(Militia, 2, at + forward * (far * 0.4f));
        Put(Militia, 3, at + forward * (far * 0.75f) + right * -2f);
        Put(Militia, 3, at + forward * (far * 0.75f) + right * 2f);
        var factions = level.FactionManager;
        if (factions != null)
            for (int a = 0; a <= 3; a++)
                for (int b = 0; b <= 3; b++)
                    if (a != b) factions.SetTeamRelation(a, b, a == 0 || b == 0 ? UnitRelation.Neutral : UnitRelation.Hostle);
        Debug.Log($"AI skirmish: {_npcs.Count} NPCs in three teams");
    }

    private void Put(string kind, int team, Vector3 at)
    {
        if (!NavMesh.SamplePosition(at + Vector3.up * 0.5f, out var hit, 6f, NavMesh.AllAreas)) return;
        var c = ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(hit.position, Quaternion.Euler(0f, team * 120f, 0f), team);
        if (c == null) return;
        _npcs.Add(c);
        _ready.Add(false);
        var label = new GameObject("Debug label");
        label.transform.SetParent(c.transform, false);
        label.transform.localPosition = new Vector3(0f, 2.2f, 0f);
        var text = label.AddComponent<WorldText>();
        text.color = team switch { 1 => new Color(1f, 0.4f, 0.3f), 2 => new Color(0.4f, 0.75f, 1f), _ => new Color(1f, 0.9f, 0.3f) };
        text.fontSize = 12f;
        text.bold = true;
        _labels.Add(text);
        var gaze = new GameObject("Gaze").AddComponent<LineRenderer>();
        gaze.startWidth = 0.04f;
        gaze.endWidth = 0.01f;
        gaze.startColor = text.color;
        gaze.endColor = new Color(text.color.r, text.color.g, text.color.b, 0.2f);
        gaze.positionCount = 2;
        _gazes.Add(gaze);
    }
}
