using Engine;

namespace Game.Data;

/// <summary>
/// What an interaction trigger offers (a content asset). Its hint (the effect object the effects hub instantiates
/// once per template and plays over the trigger) and what a weapon striking the trigger's object does.
/// </summary>
public class GameObjectTriggerTemplate : EngineObject
{
    /// <summary>The hint effect's object template; none shows no hint.</summary>
    public GameObject? Hint;

    /// <summary>A weapon striking the trigger's object shows <see cref="DamageFX"/> instead of its surface's impact.</summary>
    public bool OverrideDamageFX;
    public Presentation.ParticleFXType DamageFX;

    /// <summary>What a weapon striking the trigger's object does (an axe on a tree gives wood).</summary>
    public List<GameObjectTriggerWeaponCollisionAddItem> Action = new();
}
