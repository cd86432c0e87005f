using Engine;
using Engine.Navigation;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// Using objects and crafting in the main scene's level (`--scene use-demo`): Play is pressed for you; once the player
/// stands in the level a crate stands ahead of it and the loot button is pressed: the player walks up and searches
/// the crate (a plain bar at the top shows the use's progress), which hands over its scrap metal. Then the player
/// crafts a barricade: its dummy appears ahead, is put in place a second later, and the barricade is built there,
/// announced by a toast.
/// </summary>
[SceneBuilder(Name)]
public sealed class UseDemoScene : ISceneBuilder
{
    public const string Name = "use-demo";

    public void Build(Scene scene)
    {
        new MainSceneBuilder().Build(scene);
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>().LogName = "Use demo";
        new GameObject("UseDemo").AddComponent<UseDemoScript>();
    }
}

/// <summary>A crate the demo's player searches: within a metre and a half it is touched, and its use hands over its items.</summary>
public sealed class DemoCrate : ScriptBehaviour, IUsable
{
    public readonly List<InventoryItem> Items = new();

    public bool IsInfiniteUse => false;
    public float UseDuration => 2f;
    public Vector3 Center => transform.position;
    public float GetRadius() => 1f;

    public bool IsTouching(CharacterControl character)
    {
        var d = character.transform.position - transform.position;
        return new Vector3(d.x, 0f, d.z).magnitude < 1.5f;
    }

    public CharacterControl? CurrentUser { get; set; }
    public bool CanUse(CharacterControl character) => true;
    public void UseEnd(CharacterControl character) => CurrentUser = null;

    public void Use(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        foreach (var item in Items) character.Inventory?.Add(item);
        Debug.Log($"Use demo: the crate handed over {Items.Count} stacks at frame {Time.frameCount}");
        Items.Clear();
    }

    public void UseTrigger(CharacterControl character) => UsableTriggers.UseTrigger(this, character);
    public void BeforeUse(CharacterControl character) { }
    public bool RequiresFacing { get; set; }
    public UsableUserState UsableUserState { get; set; }
    public string GetDisplayName() => "Crate";
    public TransformSnapshot transformSnapshot => new(transform.position, transform.forward, Vector3.zero);
}

/// <summary>Places the crate, presses loot, then crafts the barricade and puts its dummy in place, logging each step with its frame.</summary>
public sealed class UseDemoScript : ScriptBehaviour
{
    private const string ScrapMetal = "893267e4-34e8-4f17-ad6e-ba6f16aff152";
    private const string BarricadeRecipe = "5f1b7d20-3c8e-4a94-b6d1-7e2a9c4f0b04";

    private int step, playingFrames;
    private float at;
    private DemoCrate? crate;
    private RectTransform? fill;

    protected override void Update()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        if (level == null || p == null || level.GameStatus != GameStatus.Playing) return;
        DrawBar(p);
        float now = Time.time;
        switch (step)
        {
            case 0:
                // the first spawn is a knocked-out revive: the player gets up before anything is used
                if (p.Inventory == null || p.IsLayingDown || p.IsUsing || ++playingFrames < 90) return;
                PlaceCrate(p);
                step = 1;
                at = now + 0.5f;
                return;
            case 1:
                if (now < at) return;
                p.SetPendingUsableObject(crate);
                HUDController.Instance!.OnLoot();
                Debug.Log($"Use demo: loot pressed at frame {Time.frameCount}");
                step = 2;
                return;
            case 2:
                if (ReferenceEquals(p.Fields.UsableObject, crate))
                {
                    Debug.Log($"Use demo: the search started at frame {Time.frameCount}");
                    step = 3;
                }
                return;
            case 3:
                if (p.IsUsing)
                {
                    if (Time.frameCount % 10 == 0) Debug.Log($"Use demo: search at {p.UseProgress:0} % at frame {Time.frameCount}");
                    return;
                }
                Debug.Log($"Use demo: the search ended at frame {Time.frameCount}; scrap metal held {p.Inventory!.GetTotalCount(ScrapMetal)}");
                at = now + 0.5f;
                step = 4;
                return;
            case 4:
                if (now < at) return;
                p.CraftWithIterations(GameTables.FindTemplate<CraftingTemplate>(BarricadeRecipe), 1);
                Debug.Log($"Use demo: crafting a barricade at frame {Time.frameCount}, dummy {(p.Fields.CraftingDummy != null ? "shown" : "missing")}");
                at = now + 1f;
                step = 5;
                return;
            case 5:
                var dummy = p.Fields.CraftingDummy;
                if (now < at || dummy == null) return;
                dummy.IsPlaced = true;
                Debug.Log($"Use demo: the dummy was put in place at {dummy.transform.position} at frame {Time.frameCount}");
                step = 6;
                return;
            case 6:
                if (p.IsCrafting || p.IsCraftStarting) return;
                Debug.Log($"Use demo: the barricade was built at frame {Time.frameCount}");
                step = 7;
                return;
        }
    }

    private void PlaceCrate(CharacterControl p)
    {
        var spot = p.transform.position + p.transform.forward * 2.6f;
        if (NavMesh.SamplePosition(spot + Vector3.up * 0.5f, out var hit, 2f, NavMesh.AllAreas)) spot = hit.position;
        var go = Primitives.Create(PrimitiveType.Cube, new Material(new Color(0.45f, 0.33f, 0.2f)), "Crate");
        go.transform.position = spot + Vector3.up * 0.35f;
        go.transform.localScale = new Vector3(0.8f, 0.7f, 0.6f);
        crate = go.AddComponent<DemoCrate>();
        crate.Items.Add(new InventoryItem { Id = ScrapMetal, Count = 4 });
        Debug.Log($"Use demo: a crate stands at {spot}, the player at {p.transform.position}");
    }

    // A plain bar at the top of the screen, as wide as the use's progress.
    private void DrawBar(CharacterControl p)
    {
        if (fill == null)
        {
            var canvas = new GameObject("Use bar", typeof(RectTransform));
            canvas.AddComponent<Canvas>().sortingOrder = 600;
            canvas.AddComponent<CanvasScaler>();
            // the main scene has no toast list: the demo's shows what crafting announces
            if (StatusNotificationsController.Instance == null) SharedUiFactory.CreateToastList(canvas.transform, 3);
            var track = SharedUiFactory.Rect(canvas.transform, "Track", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(500f, 28f));
            SharedUiFactory.Panel(track, new Color(0f, 0f, 0f, 0.6f), false);
            fill = SharedUiFactory.Rect(track, "Fill", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(0f, -4f));
            SharedUiFactory.Panel(fill, new Color(0.3f, 0.8f, 0.3f, 1f), false);
        }
        float progress = Maths.Clamp01(p.UseProgress / 100f);
        fill.sizeDelta = new Vector2(496f * progress, -4f);
    }
}
