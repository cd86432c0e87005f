using Game.Characters;

namespace Game.Combat;

/// <summary>
/// One status effect applied to a character, as effect queries copy it out: its target and source, when it ends,
/// its stacks and its next tick. No effect is ever applied yet.
/// </summary>
public struct EffectValue
{
    public CharacterControl? Target;
    public CharacterControl? Source;
    public float EndTime;
    public int Stacks;
    public float NextTick;
}
