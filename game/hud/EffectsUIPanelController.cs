using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The HUD's status-effect strip: the player's statuses and timed effects merged into one list, ordered by the
/// order the statuses were added (timed effects, order 0, first), then by when each was applied, shown in at most
/// <see cref="SlotCount"/> slots (<see cref="EffectUIController"/>). A status that one of the player's timed effects
/// shows is listed once, as that effect. It runs itself late in every frame and allocates nothing: the slots, the
/// effect array and the entry buffer are made once.
/// </summary>
public sealed class EffectsUIPanelController : ScriptBehaviour
{
    public const int SlotCount = 16;

    /// <summary>The slot template, instantiated <see cref="SlotCount"/> times under <see cref="effectsLayout"/>.</summary>
    public EffectUIController? effectContainerTemplate;
    public Transform? effectsLayout;
    /// <summary>Copied into every slot: fades on unscaled time.</summary>
    public bool UnscaledTime;
    /// <summary>Only timed effects whose source is their target.</summary>
    public bool OnlySelfEffects;
    /// <summary>Authored; nothing reads it.</summary>
    public bool StatusEffects;

    [NotAuthored] public readonly EffectUIController[] effectsContainers = new EffectUIController[SlotCount];
    private readonly EffectValue[] _effectValues = new EffectValue[SlotCount];
    // room for a full strip of statuses and one of timed effects, so the cut to the slots comes after the sort
    [NotAuthored] public readonly List<UnifiedEffectEntry> unifiedBuffer = new(2 * SlotCount);

    [NotAuthored] public CharacterControl? player;
    [NotAuthored] public LevelController? level;
    [NotAuthored] public EffectsManager? effectsManager;

    // sorting through a comparison made once: List.Sort with an IComparer makes a delegate on every call
    private static readonly Comparison<UnifiedEffectEntry> ByOrder = UnifiedEffectEntryComparer.Instance.Compare;
    private static readonly Func<EffectValue, bool> SelfOnly = static v => v.Source != null && v.Target != null && v.Source.InstanceID == v.Target.InstanceID;

    /// <summary>This frame's entries in order; the first <see cref="SlotCount"/> are shown.</summary>
    public IReadOnlyList<UnifiedEffectEntry> Entries => unifiedBuffer;

    protected override void Awake()
    {
        if (effectContainerTemplate == null) return;
        var parent = effectsLayout != null ? effectsLayout : transform;
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = Instantiate(effectContainerTemplate, parent, false);
            slot.gameObject.name = "Effect" + i;
            slot.UnscaledTime = UnscaledTime;
            slot.gameObject.SetActive(false);
            effectsContainers[i] = slot;
        }
    }

    protected override void Start()
    {
        level = LevelController.Instance;
        effectsManager = EffectsManager.Instance;
    }

    protected override void LateUpdate() => UpdateManaged();

    /// <summary>One frame of the strip (the component's late update runs it).</summary>
    public void UpdateManaged()
    {
        if (level == null) level = LevelController.Instance;
        if (effectsManager == null) effectsManager = EffectsManager.Instance;
        player = level != null ? level.Player : null;
        if (player == null) return;
        unifiedBuffer.Clear();
        // the statuses, but not those a timed effect shows (that effect is listed instead); the map's order does not
        // matter: the sort below decides, and every status has its own add order (so all are taken, none cut here)
        foreach (var kv in player.Fields.StatusEffects)
        {
            if (kv.Key is not CharacterStatusEffect status) continue;
            if (effectsManager != null && effectsManager.IsStatusEffectApplied(player, status)) continue;
            unifiedBuffer.Add(new UnifiedEffectEntry
            {
                IsStatusEffect = true, StatusEffect = status, AppliedAt = kv.Value.AppliedAt, AppliedOrder = kv.Value.AppliedOrder,
            });
        }
        int n = effectsManager != null ? effectsManager.GetEffects(player, _effectValues, OnlySelfEffects ? SelfOnly : null) : 0;
        for (int i = 0; i < n; i++)
        {
            var v = _effectValues[i];
            float duration = v.Effect != null ? v.Effect.Duration : 0f;
            unifiedBuffer.Add(new UnifiedEffectEntry { EffectValue = v, AppliedAt = v.EndTime - duration, AppliedOrder = 0, Index = i });
        }
        unifiedBuffer.Sort(ByOrder);
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = effectsContainers[i];
            if (slot == null) continue;
            if (i >= unifiedBuffer.Count) slot.UpdateEffect(EffectValue.Empty, false);
            else if (unifiedBuffer[i].IsStatusEffect) slot.UpdateStatusEffect(unifiedBuffer[i].StatusEffect, true);
            else slot.UpdateEffect(unifiedBuffer[i].EffectValue, true);
        }
    }
}

/// <summary>One entry of the strip: a status effect or a timed effect, with when and in which order it was applied.</summary>
public struct UnifiedEffectEntry
{
    public bool IsStatusEffect;
    public CharacterStatusEffect? StatusEffect;
    public EffectValue EffectValue;
    /// <summary>Game time it was applied.</summary>
    public float AppliedAt;
    /// <summary>The status's add order; 0 for a timed effect.</summary>
    public int AppliedOrder;
    /// <summary>Position among the timed effects as the manager listed them: the last tie-break, so equal entries keep that order.</summary>
    public int Index;
}

/// <summary>By <see cref="UnifiedEffectEntry.AppliedOrder"/>, then <see cref="UnifiedEffectEntry.AppliedAt"/>, earliest first.</summary>
public sealed class UnifiedEffectEntryComparer : IComparer<UnifiedEffectEntry>
{
    public static readonly UnifiedEffectEntryComparer Instance = new();

    public int Compare(UnifiedEffectEntry x, UnifiedEffectEntry y)
    {
        int c = x.AppliedOrder.CompareTo(y.AppliedOrder);
        if (c != 0) return c;
        c = x.AppliedAt.CompareTo(y.AppliedAt);
        return c != 0 ? c : x.Index.CompareTo(y.Index);
    }
}
