using Game.Characters;

namespace Game.Hud;

/// <summary>
/// One request for floating text over a unit frame: a text (<see cref="IsNumber"/> false) or a number with its category
/// and critical flag, who caused it, and when (scaled game time).
/// </summary>
public readonly struct CombatText
{
    public readonly string Text;
    public readonly float Value;
    public readonly bool IsNumber;
    public readonly ValueDisplayCategory Category;
    public readonly bool Critical;
    public readonly CharacterControl? Source;
    public readonly float Time;

    public CombatText(string text, float value, bool isNumber, ValueDisplayCategory category, bool critical, CharacterControl? source, float time)
    {
        Text = text;
        Value = value;
        IsNumber = isNumber;
        Category = category;
        Critical = critical;
        Source = source;
        Time = time;
    }
}
