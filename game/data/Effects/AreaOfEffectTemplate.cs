namespace Game.Data;

/// <summary>A lingering damage area. Grown by the issue of weapon tuning, detonations and damage areas.</summary>
public class AreaOfEffectTemplate : TemplateBase
{
}
