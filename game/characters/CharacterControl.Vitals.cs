using System.Globalization;
using System.Text;
using Engine;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Services;
using Game.Shell;

namespace Game.Characters;

// Health regeneration, energy and rage, the modifiers' reset, the status effects the character gains and loses by
// what it does, the carry weight with its rewarded offer, and the character sheet.
public partial class CharacterControl
{
    /// <summary>The id of the carry-weight offer's notification (one on screen at a time).</summary>
    public const string CarryWeightRewardNotificationId = "0f7bc89e-b131-48ab-ab6e-836090ddb5ce";

    /// <summary>More stacks of the carry-weight reward than this, and no further offer is made.</summary>
    public const int CarryWeightRewardMaxStacks = 4;

    /// <summary>Game seconds between two carry-weight offers.</summary>
    public const float CarryWeightRewardDelay = 3f;

    /// <summary>Unscaled seconds between two carry-weight updates.</summary>
    public const float CarryWeightUpdateInterval = 0.1f;

    /// <summary>Durability percentage below which worn gear counts as shattered.</summary>
    public const float ShatteredDurabilityPct = 15f;

    private static readonly Func<EffectValue, bool> CarryWeightRewardFilter = IsCarryWeightReward;

    // The game clock (total minutes) at this character's previous health update; NaN before the first.
    private double healthClockMinutes = double.NaN;

    public float Health
    {
        get => StaticFields.Health;
        set => StaticFields.Health = value;
    }

    public float MaxHealth
    {
        get => StaticFields.MaxHealth;
        set => StaticFields.MaxHealth = value;
    }

    public float Energy => StaticFields.Energy;

    public float MaxEnergy => StaticFields.MaxEnergy;

    // ----- health

    /// <summary>
    /// Regenerates health by the template's rate per game minute times this frame's multiplier (sleeping, a camp
    /// fire, or for a slave beside the player the player's multiplier), over the game minutes since the character's
    /// previous health update, never past the maximum and, for a negative rate, never below 0. The player's profile
    /// and a slave's snapshot keep the result. A ghost player is held at 0.01; the dead do not regenerate.
    /// </summary>
    public void UpdateHealth()
    {
        Fields.extraHPRegen = 1f;
        double minutes = GameMinutesSinceLastHealthUpdate();
        if (IsGhostPlayer)
        {
            CharacterProfile!.Health = 0.01f;
            return;
        }
        if (Flags.IsDead) return;

        bool inCombat = IsInCombat;
        if (!inCombat)
        {
            var settings = StatusEffectSettings.Current;
            var sleep = settings.Sleep;
            if (IsSleeping && sleep != null && HasStatusEffect(sleep)) Fields.extraHPRegen *= sleep.Value;
            var fire = settings.CampFire;
            if (fire != null && HasStatusEffect(fire)) Fields.extraHPRegen *= fire.Value;
        }
        if (IsEnslaved && !inCombat)
        {
            var player = level != null ? level.Player : null;
            if (player != null && player != this && DistanceFromPlayer < Config.AgentConfig.PlayerAreaOfEffect)
                Fields.extraHPRegen = player.Fields.extraHPRegen;
        }

        float rate = CharacterTemplate?.HealthRegeneration ?? 0f;
        float delta = (float)(rate * Fields.extraHPRegen * minutes);
        if (delta != 0f)
        {
            float health = MathF.Min(MaxHealth, Health + delta);
            // A negative rate wears health down to 0 and no further; dying is the damage rules' decision.
            if (delta < 0f && health < 0f) health = MathF.Min(Health, 0f);
            if (float.IsFinite(health)) Health = health;
        }

        if (IsPlayer && CharacterProfile != null) CharacterProfile.Health = Health;
        else if (IsEnslaved && NPCSnapshot != null) NPCSnapshot.Health = Health;
    }

    /// <summary>
    /// Game minutes the level's clock moved since this character last asked; 0 the first time, without a clock,
    /// and when the clock went back (a new world state), which restarts the count.
    /// </summary>
    private double GameMinutesSinceLastHealthUpdate()
    {
        var world = level != null ? level.worldState : null;
        if (world == null || !double.IsFinite(world.TotalTimeInMinutes)) return 0;
        double now = world.TotalTimeInMinutes;
        double last = healthClockMinutes;
        healthClockMinutes = now;
        if (double.IsNaN(last) || now < last) return 0;
        return now - last;
    }

    // ----- power

    /// <summary>Out of combat rage drains one point per second; energy refills by the energy-regeneration stat per second.</summary>
    public void UpdatePower()
    {
        float dt = Time.deltaTime;
        if (!IsInCombat) AddRage(-dt, true);
        AddPower(StatManager.GetStat(this, StatId.EnergyRegeneration) * dt, true);
    }

    /// <summary>Adds <paramref name="power"/> to the energy (negative spends), kept within 0 and the maximum.</summary>
    public virtual void AddPower(float power, bool passive)
        => StaticFields.Energy = MathF.Max(0f, MathF.Min(StaticFields.MaxEnergy, StaticFields.Energy + power));

    /// <summary>Adds <paramref name="power"/> to the rage (negative spends), kept within 0 and the maximum.</summary>
    public virtual void AddRage(float power, bool passive)
        => StaticFields.Rage = MathF.Max(0f, MathF.Min(StaticFields.MaxRage, StaticFields.Rage + power));

    /// <summary>One hit, heal or self-cost on this character, handed unchanged to the damage rules.</summary>
    public virtual void ApplyDamage(float damage, DamageType damageType, DeathTypes deathType, CharacterControl? source, int castId, SpellId spellId)
    {
        var system = DamageSystem.Instance;
        if (system != null) system.ApplyDamage(this, damage, damageType, deathType, source, castId, spellId);
    }

    // ----- modifiers

    /// <summary>
    /// Before effects apply: the modifiers start again from the template's own block (when it overrides them) or the
    /// character's base block, and the maximum health becomes the total-health stat (health is cut down to it).
    /// </summary>
    public void UpdateModifiers()
    {
        var template = CharacterTemplate;
        Modifiers = template != null && template.OverrideBaseModifiers ? template.CharacterBaseModifiers : BaseModifiers;
        MaxHealth = StatManager.GetStat(this, StatId.TotalHealth);
        if (Health > MaxHealth) Health = MaxHealth;
    }

    // ----- status effects

    public bool HasStatusEffect(CharacterStatusEffect? effect) => effect != null && Fields.StatusEffects.ContainsKey(effect);

    /// <summary>
    /// Adds <paramref name="effect"/> stamped with the time now and the next order number; false for none or one the
    /// character has already (which keeps its first stamp and order).
    /// </summary>
    public bool TryAddStatusEffect(CharacterStatusEffect? effect, CharacterStatusEffectDescription description)
    {
        if (effect == null || Fields.StatusEffects.ContainsKey(effect)) return false;
        description.AppliedAt = Now;
        Fields.StatusEffectsApplyCounter++;
        description.AppliedOrder = Fields.StatusEffectsApplyCounter;
        Fields.StatusEffects[effect] = description;
        return true;
    }

    /// <summary>Removes <paramref name="effect"/>; false for none or one the character does not have.</summary>
    public bool RemoveStatusEffect(CharacterStatusEffect? effect) => effect != null && Fields.StatusEffects.Remove(effect);

    /// <summary>The character has the perk. Never: there are no perks.</summary>
    public bool HasPerk(PerkId mutation) => false;

    /// <summary>
    /// The living player (not a ghost) gains and loses the effects its state implies: crippled, shattered armour or
    /// weapon (durability under 15 %), over-weight; its trespassing flag follows the trespassing effect. Nobody else
    /// is touched.
    /// </summary>
    public void UpdateStatusEffects()
    {
        if (!IsPlayer || Flags.IsDead || IsGhostPlayer) return;
        var settings = StatusEffectSettings.Current;
        SetStatusEffect(settings.Cripple, IsCrippled);
        var armorItem = CurrentArmor != null ? CurrentArmor.GetEquipedItemSlotItem() : null;
        SetStatusEffect(settings.ShatteredArmor, armorItem != null && armorItem.DurabilityPct < ShatteredDurabilityPct);
        var weaponItem = Weapon != null ? Weapon.GetEquipedItemSlotItem() : null;
        SetStatusEffect(settings.ShatteredWeapon, weaponItem != null && weaponItem.DurabilityPct < ShatteredDurabilityPct);
        SetStatusEffect(settings.OverWeight, IsOverWeight);
        Flags.IsTrespassing = HasStatusEffect(settings.Trespassing);
    }

    private void SetStatusEffect(CharacterStatusEffect? effect, bool present)
    {
        if (effect == null) return;
        if (present) TryAddStatusEffect(effect, CharacterStatusEffectDescription.Empty);
        else RemoveStatusEffect(effect);
    }

    // ----- carry weight

    public void UpdateStats() => UpdateCarryWeight();

    /// <summary>
    /// For team 0, at most every 0.1 s of unscaled time: the capacity from the template and the weight of the
    /// inventory; then, for the player, the rewarded offer to carry more.
    /// </summary>
    public void UpdateCarryWeight()
    {
        if (StaticFields.Team != 0) return;
        float unscaled = Time.unscaledTime;
        if (Timings.lastCarryWeightUpdate > 0f && unscaled - Timings.lastCarryWeightUpdate < CarryWeightUpdateInterval) return;
        Fields.CarryWeightCapacity = CharacterTemplate?.CarryWeight ?? 0f;
        if (Inventory != null) Fields.CarryWeight = Inventory.GetTotalWeight();
        Timings.lastCarryWeightUpdate = unscaled;
        if (IsPlayer) OfferCarryWeightReward();
    }

    /// <summary>
    /// An over-weight player (not in god mode) is offered, at most every 3 s of game time, a rewarded advert that
    /// lets it carry more: only while no reward is pending, an advert is ready, the tuning record names the offer,
    /// and it holds no more than 4 stacks of that reward already.
    /// </summary>
    private void OfferCarryWeightReward()
    {
        if (Now <= Timings.carryWeightRewardDelay) return;
        if (level == null || level.IsRewardPending || Flags.IsGod || !IsOverWeight) return;
        if (!AdProvider.IsRewardedReady) return;
        var handler = CarryWeightRewardHandler();
        if (handler == null) return;
        var manager = EffectsManager.Instance;
        int count = manager != null ? manager.GetEffects(this, effects, CarryWeightRewardFilter) : 0;
        if (HasMaxedCarryWeightReward(effects, count)) return;

        Timings.carryWeightRewardDelay = Now + CarryWeightRewardDelay;
        var hud = HUDController.Instance;
        var stack = hud != null ? hud.Notifications : null;
        if (stack == null) return;
        var reward = handler.RewardItem;
        var itemName = reward != null && reward.Item != null ? reward.Item.DisplayName : "";
        stack.ShowNotification("<color=#80FF00>" + itemName + "</color>", reward?.DisplayName ?? "", Color.white, handler.Copy(),
            null, 60f, CarryWeightRewardNotificationId, 0f, ParticleFXSystemExtensions.Sound(static s => s.Silence), false);
    }

    /// <summary>Whether any of the first <paramref name="count"/> effects holds more than the allowed stacks of the carry-weight reward.</summary>
    public static bool HasMaxedCarryWeightReward(EffectValue[] found, int count)
    {
        int n = Math.Min(count, found.Length);
        for (int i = 0; i < n; i++)
            if (found[i].Stacks > CarryWeightRewardMaxStacks) return true;
        return false;
    }

    // The carry-weight reward: a carrying-capacity effect with the reward's id.
    private static bool IsCarryWeightReward(EffectValue effect)
        => effect.Effect != null && effect.Effect.TypeId == EffectId.ModCarryWeigth && effect.Effect.Id == SpellId.CarryWeightReward;

    private static string? s_rewardHandlerPath;
    private static NotficationRewardActionHandler? s_rewardHandler;

    private static readonly bool s_rewardHandlerResetRegistered = RegisterRewardHandlerReset();

    private static bool RegisterRewardHandlerReset()
    {
        StaticState.Register(() =>
        {
            s_rewardHandlerPath = null;
            s_rewardHandler = null;
        });
        return true;
    }

    // The offer the tuning record names, loaded once per path; none when it names none or it does not load.
    private static NotficationRewardActionHandler? CarryWeightRewardHandler()
    {
        var path = Config.GameSettings.CarryWightRewardNotficationActionHandler;
        if (string.IsNullOrEmpty(path)) return null;
        if (path == s_rewardHandlerPath) return s_rewardHandler;
        s_rewardHandlerPath = path;
        s_rewardHandler = Content.TryLoad<NotficationRewardActionHandler>(path, out var handler) ? handler : null;
        if (s_rewardHandler == null) Debug.LogError("The carry-weight offer '" + path + "' does not load");
        return s_rewardHandler;
    }

    // ----- healing and the sheet

    /// <summary>Health is below full; when it is not, the player is told "Already at full health".</summary>
    public bool ValidateNeedHealing()
    {
        if (HealthPct < 100f) return true;
        if (IsPlayer)
        {
            var toasts = StatusNotificationsController.Instance;
            if (toasts != null) toasts.ShowCritical("Already at full health");
        }
        return false;
    }

    /// <summary>The character sheet: name (the player's escaped), karma, health and energy, crit chance, weight, and the effects in the order they were added.</summary>
    public string GetDescriptionDynamic()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // the player typed its own name: shown literally
        sb.Append("Name: ").Append(IsPlayer ? Engine.UI.RichText.Escape(StaticFields.FirstName) : StaticFields.FirstName);
        if (!IsPlayer) sb.Append(" (").Append(CharacterTemplate?.DisplayName ?? "").Append(')');
        sb.Append('\n');
        sb.AppendFormat(inv, "Karma: {0}", SheetKarma()).Append('\n');
        sb.AppendFormat(inv, "Health: {0}/{1}", MathF.Round(Health), MathF.Round(MaxHealth)).Append('\n');
        sb.AppendFormat(inv, "Energy: {0}/{1}", MathF.Round(Energy), MathF.Round(MaxEnergy)).Append('\n');
        sb.AppendFormat(inv, "Crit chance: {0}%", StatManager.GetStat(this, StatId.Crit)).Append('\n');
        if (Fields.CarryWeightCapacity > 0f)
            sb.AppendFormat(inv, "Weight: {0}/{1}", MathF.Round(Fields.CarryWeight), MathF.Round(TotalCarryWeight)).Append('\n');
        foreach (var (effect, _) in StatusEffectsInOrder())
        {
            sb.Append("<link=\"").Append(LinkHelper.GetLink(effect)).Append("\"><color=")
              .Append(effect.IsNegative ? "#ff0000" : "#80FF00").Append(">[").Append(effect.DisplayName).Append("]</color></link>").Append('\n');
        }
        if (sb.Length > 0) sb.Length--;
        return sb.ToString();
    }

    /// <summary>The character's status effects in the order they were added.</summary>
    public List<(CharacterStatusEffect Effect, CharacterStatusEffectDescription Description)> StatusEffectsInOrder()
    {
        var list = new List<(CharacterStatusEffect, CharacterStatusEffectDescription)>(Fields.StatusEffects.Count);
        foreach (var (key, description) in Fields.StatusEffects)
            if (key is CharacterStatusEffect effect) list.Add((effect, description));
        list.Sort(static (a, b) => a.Item2.AppliedOrder.CompareTo(b.Item2.AppliedOrder));
        return list;
    }

    // The karma of the NPC snapshot's record (NPCs) or of the profile's (the player; the active profile without one); 0 without a record.
    private int SheetKarma()
    {
        if (!IsPlayer) return NPCSnapshot?.ProfileStats?.Karma ?? 0;
        var profile = CharacterProfile ?? GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        return profile?.ProfileStats?.Karma ?? 0;
    }
}
