using System.Collections;
using Engine;
using Game.Characters;

namespace Game.Shell;

/// <summary>
/// Runs an action once the player has put down whatever they were doing: a use, an attack, a reload, each
/// cleared in turn, one frame at a time, while the level is playing. Leaving play ends the wait at once. Its
/// user creates it and starts <see cref="WaitForUseFinish"/> as a routine.
/// </summary>
public sealed class WaitForAction
{
    /// <summary>True while the routine runs.</summary>
    public bool waiting;

    /// <summary>The level whose status gates the waiting; without one nothing is waited for.</summary>
    public LevelController? level;

    /// <summary>The player to wait for; without one nothing is waited for.</summary>
    public IPlayerActions? Player;

    /// <summary>The one end-of-frame wait every step yields.</summary>
    public readonly WaitForEndOfFrame WaitForEndOfFrame = Wait.EndOfFrame;

    public WaitForAction(LevelController? level = null, IPlayerActions? player = null)
    {
        this.level = level;
        Player = player;
    }

    /// <summary>Clears the player's use, then attack, then reload, yielding at the end of each frame in between, then runs <paramref name="act"/>.</summary>
    public IEnumerator WaitForUseFinish(Action act)
    {
        ArgumentNullException.ThrowIfNull(act);
        waiting = true;
        while (Playing() && Player!.IsUsing)
        {
            Player.ClearUse(true);
            yield return WaitForEndOfFrame;
        }
        while (Playing() && Player!.IsAttacking)
        {
            Player.StopAttack();
            yield return WaitForEndOfFrame;
        }
        while (Playing() && Player!.IsReloading)
        {
            Player.StopReload(false);
            yield return WaitForEndOfFrame;
        }
        try
        {
            act();
        }
        finally
        {
            waiting = false;
        }
    }

    private bool Playing() => level != null && level.GameStatus == GameStatus.Playing && Obj.Alive(Player);
}
