using Game.Characters;
using Game.Shell;

namespace Game.Data;

/// <summary>What quest events may call: find the level's player and make it visible again.</summary>
public sealed class QuestFunctions : QuestScript
{
    /// <summary>The level's player; none without a level or a player.</summary>
    public CharacterControl? GetPlayer()
    {
        var level = LevelController.Instance;
        return level != null ? level.Player : null;
    }

    /// <summary>Makes the player visible again, every part of it.</summary>
    public void SetVisible()
    {
        var player = GetPlayer();
        if (player != null) player.SetVisibleAll(true);
    }

    /// <summary>The same as <see cref="SetVisible"/>.</summary>
    public void SetVisibleAll() => SetVisible();
}
