using System.Collections;
using Engine;
using Game.Shell;
using Game.World;


namespace Game.Characters;

/// <summary>
/// Puts the player and the companions down on a finished level, then sets up team collision, through
/// <see cref="SpawnPlayer"/> and <see cref="UpdateTeamCollision"/>. Nothing sets them yet, so nobody is placed
/// and the log says so.
/// </summary>
public static class PlayerPlacement
{
    public static Func<GeneratorPostProcessor, LevelController, IEnumerator>? SpawnPlayer;
    public static Func<GeneratorPostProcessor, LevelController, IEnumerator>? UpdateTeamCollision;

    public const string NothingPlaced = "Player placement is not available yet; nobody was placed";

    static PlayerPlacement()
    {
        StaticState.Register(() =>
        {
            SpawnPlayer = null;
            UpdateTeamCollision = null;
        });
    }

    internal static IEnumerator Spawn(GeneratorPostProcessor p, LevelController level)
    {
        if (SpawnPlayer != null) return SpawnPlayer(p, level);
        Debug.Log(NothingPlaced);
        return Empty();
    }

    internal static IEnumerator TeamCollision(GeneratorPostProcessor p, LevelController level)
        => UpdateTeamCollision != null ? UpdateTeamCollision(p, level) : Empty();

    private static IEnumerator Empty()
    {
        yield break;
    }
}
