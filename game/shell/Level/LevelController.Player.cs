using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Presentation;

namespace Game.Shell;

// Which character is the player, binding it once per scene to the active character profile, its placement in a
// finished level, and switching to another saved character by reloading the scene.
public sealed partial class LevelController
{
    /// <summary>How long a character change waits (real time) before the scene reloads, seconds.</summary>
    public const float ChangeCharacterDelay = 0.5f;

    /// <summary>The current <see cref="Player"/> has been bound to the active profile in this scene.</summary>
    public bool isPlayerInitialized { get; private set; }

    /// <summary>Every character of team 0 not driven by a brain becomes the player in turn, so the last one wins; without one the player stays.</summary>
    public void SetActivePlayer()
    {
        if (!Teams.TryGetValue(0, out var team)) return;
        var members = team.Characters;
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i];
            if (c != null && !c.IsAI) Player = c;
        }
    }

    /// <summary>
    /// Binds the player to the active character profile the first time there is a player in this scene (records,
    /// health, name, looks, inventory, level); afterwards only resets the look while in a menu status.
    /// </summary>
    public void InitPlayer()
    {
        var player = Player;
        if (player == null) return;
        if (isPlayerInitialized)
        {
            if (gameStatus is GameStatus.Menu or GameStatus.Exit or GameStatus.MenuMapTransition) player.ResetLook();
            return;
        }
        var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        if (profile == null) return;
        // a body of the other kind is swapped first; the new character is bound once it has started
        if (EnsurePlayerBody()) return;
        Debug.Log("InitPlayer");
        isPlayerInitialized = true;

        player.CharacterProfile = profile;
        if (!profile.IsInitialized) profile.Initialize(Difficulty);
        if (string.IsNullOrEmpty(profile.Equipment.SkinId) && player.Skins.Count > 0)
        {
            var skin = player.Skins[0];
            var template = skin != null ? skin.GetComponent<TemplateBehavior>() : null;
            if (template != null && template.Template != null) profile.Equipment.SkinId = template.Template.id;
        }
        worldMap = profile.WorldMap;
        worldState = profile.WorldState;
        player.Indicators = profile.Indicators;
        player.Stats = profile.Stats;
        player.Health = profile.Health;
        player.StaticFields.FirstName = profile.Name;
        player.MaxHealth = StatManager.GetStat(player, StatId.TotalHealth);
        player.Stats.ExperienceMax = XPSystem.GetExperienceForLevel(player.Stats.Level);
        player.SetGender((Gender)profile.Gender);
        player.SetHairStyle(profile.HairStyle);
        player.SetSkinById(profile.Equipment.SkinId);
        player.InitializeInventory(profile);
        if (player.Stats.Level == 0) XPSystem.AddLevel(player, 1);
    }

    /// <summary>
    /// The level finishing placed the player: a living player starts a fresh life; a dead one goes to the graveyard
    /// after a permanent death (staying dead), else is revived with a knock-out and the clock moved on.
    /// </summary>
    public void OnPlayerSpawned()
    {
        var player = Player;
        var map = worldMap;
        if (player != null)
        {
            if (map == null || !map.IsDead) player.InitializePlayer();
            else if (player.CharacterProfile != null && player.CharacterProfile.IsPermanentDeath) player.Graveyard();
            else
            {
                player.Revive(withKO: true, withTimeChange: true);
                map.IsDead = false;
            }
        }
        PlayerSpawnedEvent.Invoke();
    }

    /// <summary>
    /// Switches to the saved character at <paramref name="index"/>: the current state exits and the player is let
    /// go at once; half a second of real time later the profile's active character changes and the scene reloads,
    /// building a fresh level controller that binds the new character.
    /// </summary>
    public void ChangeCharacter(int index)
    {
        var state = Obj.OrNull(currentState);
        if (state != null) state.OnExit();
        Player = null;
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        CoroutineTask.Delay(ChangeCharacterDelay).EndWith(() =>
        {
            isPlayerInitialized = false;
            var local = GameManager.Instance?.LocalPlayerProfile;
            if (local != null) local.ActiveCharacter = index;
            Scenes.Reload();
        });
    }
}
