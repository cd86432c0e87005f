namespace Game.Combat;

/// <summary>Where an effect's visual appears on its character.</summary>
public enum EffectPosition
{
    ObjectPosition = 0,
    RandomSpineBone = 1,
    BoundsCenter = 2,
}
