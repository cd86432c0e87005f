namespace Game.Characters;

/// <summary>
/// What the player character is busy with, and how to make it put that down: using something, attacking,
/// reloading. Waiting for the player to be free (<see cref="Game.Shell.WaitForAction"/>) needs no more of it.
/// </summary>
public interface IPlayerActions
{
    bool IsUsing { get; }
    bool IsAttacking { get; }
    bool IsReloading { get; }

    /// <summary>Ends the current use; with <paramref name="stopAiming"/> the aim ends too.</summary>
    void ClearUse(bool stopAiming);

    void StopAttack();

    /// <summary>Ends a reload; <paramref name="complete"/> false leaves the magazine as it was.</summary>
    void StopReload(bool complete);
}
