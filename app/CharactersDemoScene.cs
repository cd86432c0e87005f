using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.LevelGen;
using Engine.Navigation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The shipped character kinds in the start room of a generated Bunker level (`--scene characters-demo`): the player
/// in the middle, two raiders facing it, the trader behind it, all idling, seen from one corner of the room at head
/// height. The level is the level preview's, at its seed.
/// </summary>
[SceneBuilder(Name)]
public sealed class CharactersDemoScene : ISceneBuilder
{
    public const string Name = "characters-demo";

    public const string PlayerKind = "a39f684f-aa16-4998-b7c5-ce6e3f624bb4";
    public const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    public const string TraderKind = "a68c3988-14aa-4919-8852-a922718c286f";

    public void Build(Scene scene)
    {
        Application.targetFrameRate = 60;
        GameTables.LoadCurrent();
        var (cam, level) = LevelPreviewScene.BuildLevel(LevelPreviewScene.Seed);
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.54f);
        var director = cam.AddComponent<LevelPreviewDirector>();
        director.Level = level;
        var cast = cam.AddComponent<CharactersDemoCast>();
        cast.Layout = level.Layout;
        director.Finished += cast.Place;
    }
}

/// <summary>
/// Puts the cast in the start room once the level is finished and frames them; three seconds later it logs how they
/// stand (feet over the floor under each, head heights, bodies), which a test reads.
/// </summary>
public sealed class CharactersDemoCast : ScriptBehaviour
{
    public const float ReportAfter = 3f;

    public DungeonGenerator? Layout;
    private float _placedAt = -1f;
    private bool _reported;

    /// <summary>The characters put in the room, in the order made.</summary>
    public List<CharacterControl> Cast { get; } = new();

    public void Place()
    {
        var room = Layout!.CurrentDungeon!.AllTiles[0].Placement;
        var centre = new Vector3(room.center.x, 0f, room.center.z);
        Put(CharactersDemoScene.PlayerKind, 0, centre, new Vector3(0f, 0f, 0f), 200f);
        Put(CharactersDemoScene.RaiderKind, 1, centre, new Vector3(-1.6f, 0f, 1.8f), 138f);
        Put(CharactersDemoScene.RaiderKind, 1, centre, new Vector3(2.4f, 0f, 1.0f), 245f);
        Put(CharactersDemoScene.TraderKind, 2, centre, new Vector3(1.2f, 0f, -1.6f), 235f);

        // from inside the room's near corner, a little above head height
        transform.position = centre + new Vector3(-2.9f, 2.1f, -3.0f);
        transform.LookAt(centre + new Vector3(0.1f, 0.8f, 0.3f));
        Debug.Log($"Characters demo: {Cast.Count} characters in the start room at {centre}");
        _placedAt = Time.time;
    }

    // Nobody holds a weapon yet, so each idles unarmed once it has started.
    protected override void Update()
    {
        foreach (var c in Cast)
        {
            if (c == null || !c.Fields.AfterStartCompleted || c.Animator == null) continue;
            if (c.Animator.GetInteger(WeaponParameter) != (int)WeaponType.Any) c.Animator.SetInteger(WeaponParameter, (int)WeaponType.Any);
        }
        if (!_reported && _placedAt >= 0f && Time.time >= _placedAt + ReportAfter) Report();
    }

    private void Report()
    {
        _reported = true;
        float lowFoot = float.MaxValue, highFoot = float.MinValue, lowHead = float.MaxValue, highHead = float.MinValue;
        var bodies = new List<string>();
        foreach (var c in Cast)
        {
            var a = c.Animator!;
            var p = c.transform.position;
            float floor = Physics.Raycast(p + Vector3.up, Vector3.down, out var hit, 3f, LayerMask.GetMask("Floor"), TriggerMode.Ignore) ? hit.point.y : float.NaN;
            float foot = Math.Min(a.GetBoneTransform(HumanBodyBones.LeftToes)!.position.y, a.GetBoneTransform(HumanBodyBones.RightToes)!.position.y) - floor;
            float head = a.GetBoneTransform(HumanBodyBones.Head)!.position.y - floor;
            lowFoot = Math.Min(lowFoot, foot);
            highFoot = Math.Max(highFoot, foot);
            lowHead = Math.Min(lowHead, head);
            highHead = Math.Max(highHead, head);
            bodies.Add(c.StaticFields.Gender.ToString());
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "Characters demo at {0} s: {1} standing ({2}), toes {3:F3} to {4:F3} m over the floor, heads {5:F2} to {6:F2} m",
            ReportAfter, Cast.Count, string.Join(", ", bodies), lowFoot, highFoot, lowHead, highHead));
    }

    private const string WeaponParameter = "Weapon";

    private void Put(string kind, int team, Vector3 centre, Vector3 offset, float yaw)
    {
        var at = centre + offset + Vector3.up * 0.5f;
        if (NavMesh.SamplePosition(at, out var hit, 2f, NavMesh.AllAreas)) at = hit.position;
        var c = ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(at, Quaternion.Euler(0f, yaw, 0f), team);
        if (c != null) Cast.Add(c);
    }
}
