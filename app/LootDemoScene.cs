using Engine;
using Engine.LevelGen;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// Looting in the start room of a generated Bunker level (`--scene loot-demo`): the player stands by a supply crate
/// and a raider's corpse. A script stands in for the loot button: at 1 s the player searches the crate and the
/// container window lists what it holds; at 4 s the window closes, the player searches the corpse (its money is
/// taken at once), takes the rest, and the emptied corpse vanishes.
/// </summary>
[SceneBuilder(Name)]
public sealed class LootDemoScene : ISceneBuilder
{
    public const string Name = "loot-demo";

    public void Build(Scene scene)
    {
        Application.targetFrameRate = 60;
        GameTables.LoadCurrent();
        Rng.Seed(4040);
        var (cam, level) = LevelPreviewScene.BuildLevel(LevelPreviewScene.Seed);
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.54f);
        ContainerController.CreateIn(scene);
        var director = cam.AddComponent<LevelPreviewDirector>();
        director.Level = level;
        var script = cam.AddComponent<LootDemoScript>();
        script.Layout = level.Layout;
        director.Finished += script.Place;
    }
}

/// <summary>Places the player, the crate and the corpse, then searches them on a timetable, logging each step.</summary>
public sealed class LootDemoScript : ScriptBehaviour
{
    public const float CrateAt = 1f, CorpseAt = 4f;

    public DungeonGenerator? Layout;
    private CharacterControl? player, raider;
    private Lootable? crate, corpse;
    private float placedAt = -1f;
    private int step;

    public void Place()
    {
        var room = Layout!.CurrentDungeon!.AllTiles[0].Placement;
        var centre = new Vector3(room.center.x, 0f, room.center.z);
        player = Put(CharactersDemoScene.PlayerKind, 0, centre, Vector3.zero, 30f);
        raider = Put(CharactersDemoScene.RaiderKind, 1, centre, new Vector3(1.4f, 0f, 1.2f), 200f);
        var prefab = Content.Load<GameObject>("Prefabs/Level/Bunker/Crate");
        var box = Instantiate(prefab, Ground(centre + new Vector3(-1.3f, 0f, 1.3f)), Quaternion.Euler(0f, 20f, 0f));
        crate = box.GetComponent<Lootable>();

        transform.position = centre + new Vector3(-0.6f, 2.6f, -3.6f);
        transform.LookAt(centre + new Vector3(0f, 0.6f, 1.0f));
        placedAt = Time.time;
        Debug.Log($"Loot demo: player, crate and raider in the start room at {centre}");
    }

    protected override void Update()
    {
        if (placedAt < 0f) return;
        float t = Time.time - placedAt;
        if (step == 0 && raider != null && raider.Fields.AfterStartCompleted)
        {
            // the raider lies dead: its loot object shows at the body
            raider.Flags.IsDead = true;
            raider.RagdollSetKinematic(false);
            corpse = raider.Loot;
            if (corpse != null) corpse.gameObject.SetActive(true);
            step = 1;
        }
        var window = ContainerController.Instance;
        if (step == 1 && t >= CrateAt && crate != null && player != null)
        {
            crate.UseEnd(player);
            Debug.Log($"Loot demo: searched '{crate.GetDisplayName()}', window shows {Rows(window)}");
            step = 2;
        }
        if (step == 2 && t >= CorpseAt && corpse != null && player != null)
        {
            if (window != null) window.Close();
            corpse.UseEnd(player);
            Debug.Log($"Loot demo: searched '{corpse.GetDisplayName()}', money taken at once; window shows {Rows(window)}");
            if (window != null && window.IsShown) window.TakeAll(null);
            Debug.Log($"Loot demo: corpse closed {corpse.IsClosed}, raider shown {raider!.gameObject.activeInHierarchy}, "
                + $"player holds {player.Inventory!.Items.Count} stacks");
            step = 3;
        }
        if (step == 3 && t >= CorpseAt + 1f && raider != null)
        {
            Debug.Log($"Loot demo: a second after the search the raider is {(raider.gameObject.activeInHierarchy ? "still there" : "gone")}");
            step = 4;
        }
    }

    private static string Rows(ContainerController? window)
    {
        if (window == null || !window.IsShown) return "nothing (closed)";
        var rows = new List<string>();
        foreach (var item in window.ListedItems())
            rows.Add((item.Item != null ? item.Item.DisplayName : item.Id) + (item.Count > 1 ? " x" + item.Count : ""));
        return rows.Count + " rows: " + string.Join("; ", rows);
    }

    private static Vector3 Ground(Vector3 at)
        => NavMesh.SamplePosition(at + Vector3.up * 0.5f, out var hit, 2f, NavMesh.AllAreas) ? hit.position : at;

    private static CharacterControl? Put(string kind, int team, Vector3 centre, Vector3 offset, float yaw)
        => ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(Ground(centre + offset), Quaternion.Euler(0f, yaw, 0f), team);
}
