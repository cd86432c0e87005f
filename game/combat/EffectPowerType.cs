namespace Game.Combat;

/// <summary>The pool an effect's cost per pass is paid from.</summary>
public enum EffectPowerType
{
    Energy = 0,
    Rage = 1,
    Health = 2,
}
