using Engine;
using Engine.LevelGen;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Services;
using Game.Shell;
using Game.Tests.Services;
using GameStatus = Game.Shell.GameStatus;
using LevelController = Game.Shell.LevelController;

namespace Game.Tests.Level;

/// <summary>A generation that reports itself complete, so the round logic runs without a level.</summary>
internal sealed class CompleteGeneration() : LevelGeneration(null)
{
    public override GenerationStatus Status => GenerationStatus.Complete;
}

/// <summary>
/// The hub with the status UI, a loading overlay at opacity 0, a HUD with a notification stack (no panels, so every
/// offer stays queued), a scripted advert provider, and a player on team 0, playing since 2 s ago.
/// </summary>
internal sealed class RoundFixture : IDisposable
{
    public readonly HubFixture Hub = new();
    public readonly ScriptedAds Ads;
    public readonly NotificationStacking Offers;
    public readonly HubTestCharacter Player;

    public LevelController Level => Hub.Level;
    public EngineRuntime Rt => Hub.Rt;

    public RoundFixture()
    {
        Ads = ScriptedAds.Install();
        Level.Generation = new CompleteGeneration();
        EndScreenUI.CreateFor(Level);
        LoadingScreen.CreateIn(Scenes.Active);
        var hud = new GameObject("HUD").AddComponent<HUDController>();
        Offers = hud.gameObject.AddComponent<NotificationStacking>();
        Offers.enabled = false;
        hud.Notifications = Offers;
        Player = AddCharacter(0, "Player", ai: false);
        Level.Player = Player;
        Hub.Step(2);
        Player.StaticFields.BaseMaxHealth = Player.MaxHealth = Player.StaticFields.Health = 100f;   // its start set its blocks up afresh
        LoadingScreen.Instance!.CanvasGroup!.alpha = 0f;
        Level.GameStatus = GameStatus.Playing;
        Level.LevelState.StartTime = Time.time - 2f;
    }

    public HubTestCharacter AddCharacter(int team, string name, bool ai = true)
    {
        var c = new GameObject(name).AddComponent<HubTestCharacter>();
        c.CharacterTemplate = new CharacterTemplate { AIUpdate = ai, DisplayName = name };
        c.StaticFields.Team = team;
        c.StaticFields.BaseMaxHealth = 100f;
        c.MaxHealth = 100f;
        c.StaticFields.Health = 100f;
        Level.Teams[team].Characters.Add(c);
        c.Team = Level.Teams[team];
        return c;
    }

    public static void Kill(CharacterControl c, CharacterControl? slayer = null)
    {
        c.Fields.Slayer = slayer;
        c.Flags.IsDead = true;
    }

    public void Step(int frames = 1) => Hub.Step(frames);

    public void Dispose() => Hub.Dispose();
}
