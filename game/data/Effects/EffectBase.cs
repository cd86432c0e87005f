namespace Game.Data;

/// <summary>A reward effect (revive, heal, ...). Grown, with its kinds, by the issue of reward effects.</summary>
public class EffectBase : TemplateBase
{
}
