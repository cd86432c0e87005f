using Engine;
using Game.Characters;

namespace Game.Shell;

// The player character's body follows the active character's: a man's or a woman's, each its own kind of character.
public sealed partial class LevelController
{
    /// <summary>
    /// When the player character is one of the survivor's bodies and not the one the active character's body asks for
    /// (<see cref="MainSceneBuilder.PlayerKindFor"/>), a player character of that kind takes its place where it stands
    /// (a character not made yet, before its first look is drawn, takes the built body's instead):
    /// the old one leaves its team and is destroyed, and the new one is the unbound <see cref="Player"/>, which the
    /// next <see cref="InitPlayer"/> binds to the profile once it has started. Returns whether it swapped.
    /// </summary>
    public bool EnsurePlayerBody()
    {
        var player = Player;
        var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        if (player == null || profile == null) return false;
        // only the survivor's own bodies are swapped: a player of any other kind (a scene's or a test's) stays
        if (!IsPlayerBody(player.CharacterTemplate)) return false;
        if (!profile.IsCharacterCreated && !profile.IsRandomized)
        {
            // a character not made yet starts in the body the scene built; the creation screen's body step switches it
            profile.Gender = player.CharacterTemplate!.Gender == Game.Data.Gender.Female ? (int)Game.Data.Gender.Female : (int)Game.Data.Gender.Male;
            return false;
        }
        var kind = MainSceneBuilder.PlayerKindFor(profile.Gender);
        if (kind == null || ReferenceEquals(player.CharacterTemplate, kind)) return false;
        var t = player.transform;
        var fresh = kind.Instantiate(t.position, t.rotation, 0);
        if (fresh == null) return false;
        Debug.Log($"Player body: {(Game.Data.Gender)profile.Gender}, a new player character in place of '{player.name}'");
        player.OnRemove();
        Destroy(t.root.gameObject);
        Player = fresh;
        isPlayerInitialized = false;
        return true;
    }

    private static bool IsPlayerBody(Game.Data.CharacterTemplate? kind)
        => kind != null && (kind.id == MainSceneBuilder.PlayerKind || kind.id == MainSceneBuilder.PlayerKindFemale);
}
