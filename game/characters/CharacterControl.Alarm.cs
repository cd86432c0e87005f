namespace Game.Characters;

// The noise of an attack, heard by those around.
public partial class CharacterControl
{
    /// <summary>
    /// Alarms the characters around that hear this one within <paramref name="range"/> (or see it, or stand within
    /// <paramref name="minRange"/>). Does nothing yet: it only counts the calls and keeps the last range asked for.
    /// </summary>
    public void AlarmCharacters(float range, float minRange)
    {
        AlarmCharactersCalls.Count++;
        AlarmCharactersCalls.LastRange = range;
    }

    /// <summary>How often <see cref="AlarmCharacters"/> was called and the last range (for checks and displays).</summary>
    [Engine.NotAuthored] public (int Count, float LastRange) AlarmCharactersCalls;
}
