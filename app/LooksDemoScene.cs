using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// A line-up of looks in the start room of a generated Bunker level (`--scene looks-demo`): a man and a woman in each
/// of the four armours, one row per body, alternating the plain look and the hood, with both skins and the three hair
/// styles. The man in the plate vest wears its helmet; one woman sneaks, one leans forward badly hurt, and one man
/// lies knocked out on the floor. Seen from the room's near side at head height.
/// </summary>
[SceneBuilder(Name)]
public sealed class LooksDemoScene : ISceneBuilder
{
    public const string Name = "looks-demo";

    public void Build(Scene scene)
    {
        Application.targetFrameRate = 60;
        GameTables.LoadCurrent();
        var (cam, level) = LevelPreviewScene.BuildLevel(LevelPreviewScene.Seed);
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.58f);
        var director = cam.AddComponent<LevelPreviewDirector>();
        director.Level = level;
        var cast = cam.AddComponent<LooksDemoCast>();
        cast.Layout = level.Layout;
        director.Finished += cast.Place;
    }
}

/// <summary>Puts the line-up in the start room once the level is finished, dresses each one and keeps the poses going.</summary>
public sealed class LooksDemoCast : ScriptBehaviour
{
    private static readonly string[] ArmorIds =
    {
        CharacterControl.NakedArmorId, CharacterControl.TribalArmorId, CharacterControl.CasualArmorId, "f3041bf1-240f-4b1f-bb45-455efce22909",
    };

    private static readonly string[] HairIds =
    {
        CharacterControl.CasualHairStyleId, "6c1e9a40-2f7b-4d85-9b3e-51a8d7c2e613", "b84d2f17-9c6a-4e30-a5f2-7d1c3e9b8a24",
    };

    public Engine.LevelGen.DungeonGenerator? Layout;

    private readonly List<(CharacterControl Character, int Armor, int Variant, int Hair, int Skin, string Pose)> _cast = new();
    private readonly HashSet<CharacterControl> _dressed = new();

    public void Place()
    {
        var room = Layout!.CurrentDungeon!.AllTiles[0].Placement;
        var centre = new Vector3(room.center.x, 0f, room.center.z);
        for (int i = 0; i < 4; i++)
        {
            Put(CharactersDemoScene.RaiderKind, centre + new Vector3(-2.4f + i * 1.6f, 0f, 1.3f), i, i % 2, i % 3, i % 2,
                i == 1 ? "KO" : "");
            Put(CharactersDemoScene.TraderKind, centre + new Vector3(-2.4f + i * 1.6f, 0f, -0.3f), i, (i + 1) % 2, (i + 1) % 3, (i + 1) % 2,
                i == 0 ? "Sneak" : i == 2 ? "Injured" : "");
        }
        transform.position = centre + new Vector3(0.1f, 2.3f, -3.4f);
        transform.LookAt(centre + new Vector3(0.1f, 0.6f, 0.8f));
        // The round logic runs the characters' frames (their armour, hair and layer steps).
        var level = LevelController.Instance;
        if (level != null) level.GameStatus = GameStatus.Playing;
        Debug.Log($"Looks demo: {_cast.Count} characters in the start room at {centre}");
    }

    private void Put(string kind, Vector3 at, int armor, int variant, int hair, int skin, string pose)
    {
        var p = at + Vector3.up * 0.5f;
        if (NavMesh.SamplePosition(p, out var hit, 2f, NavMesh.AllAreas)) p = hit.position;
        // the hurt one stands side-on, so its forward lean shows
        var c = ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(p, Quaternion.Euler(0f, pose == "Injured" ? 250f : 180f, 0f), 1);
        if (c != null) _cast.Add((c, armor, variant, hair, skin, pose));
    }

    protected override void Update()
    {
        foreach (var (c, armor, variant, hair, skin, pose) in _cast)
        {
            if (c == null || !c.Fields.AfterStartCompleted || c.Animator == null) continue;
            if (c.Animator.GetInteger("Weapon") != (int)WeaponType.Any) c.Animator.SetInteger("Weapon", (int)WeaponType.Any);
            if (_dressed.Add(c)) Dress(c, armor, variant, hair, skin, pose);
            Keep(c, pose);
        }
    }

    // Wears the armour as an item of the chosen look, the hair style and the skin, and starts the pose.
    private static void Dress(CharacterControl c, int armorIndex, int variant, int hair, int skin, string pose)
    {
        var definition = ContentDatabase.ById<Armor>(ArmorIds[armorIndex]);
        var inventory = c.Inventory;
        if (inventory != null)
        {
            var item = definition.ToNPCInventory(false, 1);
            item.Variant = variant;
            inventory.Add(item);
            inventory.Equipment.EquipItem(item, false);
        }
        c.CurrentArmor = c.GetChestArmor(definition.id).Armor;
        c.Fields.LastArmor = -1;    // the look is chosen again even when the kind already wore this armour
        c.CurrentHairStyle = c.GetHairStyle(HairIds[hair]).HairStyle;
        c.SetSkin(skin);
        if (pose == "KO")
        {
            c.Timings.koTime = Time.time + 100000f;
            c.Animator!.SetTrigger("Knockback");
        }
        if (pose == "Injured") c.Health = c.MaxHealth * 0.05f;
    }

    private static void Keep(CharacterControl c, string pose)
    {
        if (pose == "Sneak") c.Flags.IsSneaking = true;
        if (pose == "Injured" && c.Health > c.MaxHealth * 0.05f) c.Health = c.MaxHealth * 0.05f;
    }
}
