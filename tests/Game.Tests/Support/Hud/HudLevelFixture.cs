using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.Tests.Combat;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.Hud;

/// <summary>
/// A playing level with the HUD's controls built and the player holding the pistol (10 loaded, 60 rounds equipped
/// as its ammunition), the blade and two bombs.
/// </summary>
internal sealed class HudLevelFixture : IDisposable
{
    public readonly WeaponFixture W;
    public readonly HUDController Hud;

    public HudLevelFixture(int charges = 10, int rounds = 60, bool equipRounds = true, bool bombs = true)
    {
        W = new WeaponFixture();
        Hud = HUDController.Instance ?? new GameObject("HUD").AddComponent<HUDController>();
        HudLayout.Build(Hud);
        Level.Hud = Hud.canvas!.gameObject;
        Level.Player = W.C;
        // a player who has been through the first-run tutorial: its mask and window stay out of these tests
        Game.World.TutorialCourse.CompleteAll(Level);
        W.C.MaxHealth = 100f;
        W.C.Health = 100f;
        W.C.StaticFlags.CanUse = true;
        var stacks = new List<(InventoryItem, bool)> { (Stack(W.Defs.Pistol, 1, charges), true), (Stack(W.Defs.Blade, 1), true) };
        if (bombs) stacks.Add((Stack(W.Defs.Bomb, 2), true));
        if (rounds > 0) stacks.Add((Stack(W.Defs.Rounds, rounds), equipRounds));
        W.Bind(stacks.ToArray());
        W.Select(EquipmentSlot.Secondary_Weapon);
        Rt.Input.UseBindings(InputBindings.Parse(File.ReadAllText(Game.Tests.Characters.BunkerWalkFixture.ContentPath("Project", "Input.json"))));
        Step(2);
    }

    public EngineRuntime Rt => W.F.Rt;
    public CharacterControl Player => W.C;
    public LevelController Level => W.F.Level!;

    public void Step(int frames = 1) => W.Step(frames);

    public bool Shown(HudButton b) => Hud.Get(b).gameObject.activeInHierarchy;

    public void Dispose() => W.Dispose();
}
