using Engine;
using Engine.LevelGen;
using Engine.Navigation;
using Engine.Physics;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// Talking in the start room of a generated Bunker level (`--scene talk-demo`): the player steps next to the trader,
/// whose talk zone binds it and starts the trader's pump dialog; the talk window shows the trader's name, types each
/// line for a second and then shows it with the player's answer. A script stands in for the player's clicks: it
/// answers each line two seconds after it is shown.
/// </summary>
[SceneBuilder(Name)]
public sealed class TalkDemoScene : ISceneBuilder
{
    public const string Name = "talk-demo";

    public void Build(Scene scene)
    {
        Application.targetFrameRate = 60;
        GameTables.LoadCurrent();
        Rng.Seed(4044);
        var (cam, level) = LevelPreviewScene.BuildLevel(LevelPreviewScene.Seed);
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.54f);
        var canvas = new GameObject("Talk UI", typeof(RectTransform));
        canvas.AddComponent<Canvas>().sortingOrder = 20;
        canvas.AddComponent<CanvasScaler>();
        GossipManager.CreateIn(canvas.transform);
        var director = cam.AddComponent<LevelPreviewDirector>();
        director.Level = level;
        var script = cam.AddComponent<TalkDemoScript>();
        script.Layout = level.Layout;
        director.Finished += script.Place;
    }
}

/// <summary>Places the player and the trader with its talk zone, then answers each line a while after it shows, logging each line.</summary>
public sealed class TalkDemoScript : ScriptBehaviour
{
    public const float AnswerAfter = 2f;

    public DungeonGenerator? Layout;
    private CharacterControl? player;
    private UserDialog? zone;
    private NPCGossip? shown;
    private float shownAt;

    public void Place()
    {
        var room = Layout!.CurrentDungeon!.AllTiles[0].Placement;
        var centre = new Vector3(room.center.x, 0f, room.center.z);
        var trader = ContentDatabase.ById<CharacterTemplate>(CharactersDemoScene.TraderKind);
        player = Put(CharactersDemoScene.PlayerKind, 0, centre, Vector3.zero, 40f);
        var npc = Put(CharactersDemoScene.TraderKind, 2, centre, new Vector3(1.1f, 0f, 1.2f), 220f);
        var level = Game.Shell.LevelController.Instance;
        if (level != null && player != null) level.Player = player;
        if (player != null)
        {
            // a fresh character counts as just hit: out of combat it may talk at once
            player.Timings.lastHit = player.Timings.lastFire = player.Timings.lastDamageDone = player.Timings.lastAlert = -1000f;
        }

        var talk = new GameObject("Trader talk");
        talk.SetActive(false);
        talk.transform.position = npc != null ? npc.transform.position : centre;
        var sphere = talk.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 2f;
        zone = talk.AddComponent<UserDialog>();
        zone.NPCTemplate = trader;
        zone.Dialog = Content.Load<NPCDialog>("Dialogs/TraderPump");
        talk.SetActive(true);

        // from the side, so the window low on the screen leaves both in view
        transform.position = centre + new Vector3(-3.2f, 1.9f, 0.2f);
        transform.LookAt(centre + new Vector3(0.6f, 0.6f, 0.7f));
        Debug.Log($"Talk demo: player and trader in the start room at {centre} (frame {Time.frameCount})");
    }

    protected override void Update()
    {
        if (player == null || zone == null) return;
        var line = player.Fields.CurrentGossip;
        if (!ReferenceEquals(line, shown))
        {
            shown = line;
            shownAt = Time.time;
            if (line != null) Debug.Log($"Talk demo: frame {Time.frameCount} shows \"{line.NPC_Message}\"");
        }
        if (line != null && !zone.IsTyping && Time.time - shownAt >= AnswerAfter) zone.Next();
    }

    private static CharacterControl? Put(string kind, int team, Vector3 centre, Vector3 offset, float yaw)
    {
        var at = centre + offset + Vector3.up * 0.5f;
        if (NavMesh.SamplePosition(at, out var hit, 2f, NavMesh.AllAreas)) at = hit.position;
        return ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(at, Quaternion.Euler(0f, yaw, 0f), team);
    }
}
