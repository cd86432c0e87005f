using Engine;

namespace Game.Combat;

// The carrier's side of a charge: the fuse length of the current launch and the alarm of its noise.
public partial class WeaponDamageComponent
{
    /// <summary>Fuse length of the current launch, seconds; 0 = not drawn yet. A detonation clears it with <see cref="FireTime"/>.</summary>
    [NotAuthored] public float FireTimeDetonation;

    /// <summary>How often <see cref="TriggerAlarm"/> was called (for checks and displays).</summary>
    [NotAuthored] public int AlarmCount;

    /// <summary>
    /// Raises the alarm of the carrier's noise around it, <paramref name="surprise"/> adding surprise reactions. Does
    /// nothing yet but count the call: no character hears it.
    /// </summary>
    public void TriggerAlarm(float extraRadius, bool surprise) => AlarmCount++;
}
