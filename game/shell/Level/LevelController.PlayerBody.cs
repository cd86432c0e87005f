using Engine;
using Game.Characters;
using Game.Data;

namespace Game.Shell;

// The player character's body follows the active character's: a man's or a woman's, each its own kind of character.
public sealed partial class LevelController
{
    /// <summary>
    /// When the player character is one of the survivor's bodies and not the one the active character's body asks for
    /// (<see cref="MainSceneBuilder.PlayerKindFor"/>), a player character of that kind takes its place where it stands
    /// (a character not made yet, before its first look is drawn, takes the built body's instead): the old one leaves
    /// its team and is destroyed, and the new one is the unbound <see cref="Player"/>, which the next
    /// <see cref="InitPlayer"/> binds to the profile once it has started. Returns whether it swapped.
    /// </summary>
    public bool EnsurePlayerBody()
    {
        var fresh = SwapPlayerBody(Player);
        if (fresh == null) return false;
        Player = fresh;
        isPlayerInitialized = false;
        return true;
    }

    /// <summary>
    /// The start routine's turn, once the save is read and before the menu: the body of team 0's player is swapped as
    /// <see cref="EnsurePlayerBody"/> does, leaving <see cref="Player"/> for the menu's flow task to pick (the new body
    /// joins team 0 when it starts), so the menu meets the player as it meets one that needed no swap.
    /// </summary>
    private void EnsurePlayerBodyBeforeMenu()
    {
        CharacterControl? built = null;
        if (Teams.TryGetValue(0, out var team))
            foreach (var c in team.Characters)
                if (c != null && !c.IsAI) built = c;
        if (SwapPlayerBody(built) != null && ReferenceEquals(Player, built)) Player = null;
    }

    // the new player character, or none when the body is right (or the player is not one of the survivor's bodies)
    private static CharacterControl? SwapPlayerBody(CharacterControl? player)
    {
        var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        if (player == null || profile == null) return null;
        // only the survivor's own bodies are swapped: a player of any other kind (a scene's or a test's) stays
        if (!IsPlayerBody(player.CharacterTemplate)) return null;
        if (!profile.IsCharacterCreated && !profile.IsRandomized)
        {
            // a character not made yet starts in the body the scene built; the creation screen's body step switches it
            profile.Gender = player.CharacterTemplate!.Gender == Gender.Female ? (int)Gender.Female : (int)Gender.Male;
            return null;
        }
        var kind = MainSceneBuilder.PlayerKindFor(profile.Gender);
        if (kind == null || ReferenceEquals(player.CharacterTemplate, kind)) return null;
        var t = player.transform;
        var fresh = kind.Instantiate(t.position, t.rotation, 0);
        if (fresh == null) return null;
        Debug.Log($"Player body: {(Gender)profile.Gender}, a new player character in place of '{player.name}'");
        player.OnRemove();
        Destroy(t.root.gameObject);
        return fresh;
    }

    private static bool IsPlayerBody(CharacterTemplate? kind)
        => kind != null && (kind.id == MainSceneBuilder.PlayerKind || kind.id == MainSceneBuilder.PlayerKindFemale);
}
