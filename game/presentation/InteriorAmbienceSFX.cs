namespace Game.Presentation;

/// <summary>An indoor ambient loop (machinery hum, dripping water).</summary>
public sealed class InteriorAmbienceSFX : AmbienceSFX
{
}
