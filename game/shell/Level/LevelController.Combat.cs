using Engine;
using Game.AI;
using Game.Combat;

namespace Game.Shell;

// The combat services the level controller holds: relations, damage rules and the spells' stand-in, made with it.
public sealed partial class LevelController
{
    /// <summary>The level's relation service.</summary>
    public FactionManager? FactionManager { get; set; }

    /// <summary>The level's damage rules.</summary>
    public DamageSystem? DamageSystem { get; set; }

    /// <summary>
    /// Adds the combat services beside the level controller on its object: the damage rules, the relations with the
    /// shipped faction table, the spell manager, and the system effects given to the effect manager. The main scene's
    /// level has them from its creation; a stand-alone level adds them when it fights.
    /// </summary>
    public static void AddCombatServices(GameObject go, LevelController level)
    {
        level.DamageSystem = go.AddComponent<DamageSystem>();
        level.FactionManager = go.AddComponent<FactionManager>();
        level.FactionManager.Config = FactionManagerConfig.Load();
        level.DamageSystem.FactionManager = level.FactionManager;
        go.AddComponent<SpellManager>();
        if (level.EffectsManager != null) level.EffectsManager.SystemEffects = Content.Load<SystemEffectList>(SystemEffectList.ConfigPath).Effects;
    }

    // The start routine finds the combat services of the scene when none were given.
    private void FindCombatServices()
    {
        if (EffectsManager == null) EffectsManager = EffectsManager.Instance;
        if (FactionManager == null) FactionManager = FactionManager.Instance;
        if (DamageSystem == null) DamageSystem = DamageSystem.Instance;
    }

    // A new round forgets the team relations and warnings.
    private void ResetRelations()
    {
        if (FactionManager != null) FactionManager.Initialize();
    }

    // Clearing a level empties the damage log.
    private void ClearDamageLog()
    {
        if (DamageSystem != null) DamageSystem.Clear();
    }
}
