namespace Game.Presentation;

/// <summary>An outdoor ambient loop (wind, birds, rain).</summary>
public sealed class ExteriorAmbienceSFX : AmbienceSFX
{
}
