/*
 * Drives five fixed combat steps against a training dummy and shows what the combat systems made
 * of them. Start spawns the pair and hands one shared ArenaRolls to the damage and effects
 * systems, so Play can queue the rolls a step needs just before it strikes. Play sends the strikes
 * through Hit, which applies the damage, reads the displayed number back from the dummy's unit
 * frame and adds a line to the hit list; poison goes to the effects manager instead. ShowLabels
 * only reads that state. Nothing plays until Update has seen both characters finish starting.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;

namespace Hollowmark.App;

/// <summary>
/// Plays the arena-rules steps once both characters have started, each at its frame after the start, and again on
/// keys 1 to 5; logs each step, and keeps the labels and the panel up to date a few times a second.
/// </summary>
public sealed class ArenaRulesDirector : ScriptBehaviour
{
    /// <summary>
    /// The index is the step number everywhere: StepFrames, the switch in Play, the number keys and
    /// the help text follow this same order, so a step added or moved here must change in all of
    /// them.
    /// </summary>
    public static readonly string[] StepNames = ["torso hit", "head crit", "back attack", "poison", "heal"];

    /// <summary>
    /// Frames after the start at which each step plays by itself: counted in frames, not seconds, so a given frame (the
    /// screenshot's) shows the same step however fast the window draws; the knock-out lands late enough to still hold
    /// at frame 400 at 30 frames a second or more.
    /// </summary>
    public static readonly int[] StepFrames = [30, 250, 290, 320, 360];

    /// <summary>
    /// Must be set before Start runs, which uses it without a null check.
    /// </summary>
    public ArenaBuilder? Arena;

    private static readonly Vector3 DummyAt = Vector3.zero;
    /// <summary>
    /// The dummy stands at the origin turned 180°, so it looks towards negative z: -1.4 is in front
    /// of it and +1.4 is at its back.
    /// </summary>
    private static readonly Vector3 FrontAt = new(0f, 0f, -1.4f);
    private static readonly Vector3 BehindAt = new(0f, 0f, 1.4f);

    private readonly ArenaRolls rolls = new();
    private readonly List<string> hits = new();
    /// <summary>
    /// Buffer refilled on each label update; its eight slots also limit how many effects the panel
    /// can list.
    /// </summary>
    private readonly EffectValue[] effects = new EffectValue[8];
    private readonly StringBuilder text = new();
    private CharacterControl? player, dummy;
    private Label? dummyTag, playerTag, panel;
    /// <summary>
    /// Negative until both characters are ready; afterwards the zero point for the times in the
    /// panel.
    /// </summary>
    private float startedAt = -1f;
    private int startFrame, nextStep;

    protected override void Start()
    {
        var arena = Arena!;
        player = arena.Spawn(ArenaRulesScene.PlayerKind, 0, FrontAt, 0f);
        dummy = arena.Spawn(ArenaRulesScene.DummyKind, 2, DummyAt, 180f);
        dummyTag = arena.Tag("Dummy tag", new Vector2(760, 90), 26, new Color(1f, 0.92f, 0.75f));
        playerTag = arena.Tag("Player tag", new Vector2(360, 40), 24, new Color(0.75f, 0.9f, 1f));
        panel = arena.Panel("Combat panel", new Vector2(1, 1), new Vector2(-16, -16), new Vector2(720, 470), 20, new Color(0.95f, 0.95f, 0.9f));
        var help = arena.Panel("Keys", new Vector2(0, 0), new Vector2(16, 16), new Vector2(900, 44), 20, new Color(0.8f, 0.8f, 0.8f));
        help.text = "1 torso hit   2 head crit   3 back attack   4 poison   5 heal";
        var level = arena.Level;
        if (level.DamageSystem != null) level.DamageSystem.Rolls = rolls;
        if (level.EffectsManager != null) level.EffectsManager.Rolls = rolls;
    }

    protected override void Update()
    {
        // Steps use health, unit frames and positions, so neither the frame count nor the keys run
        // before both characters have completed their start.
        if (player == null || dummy == null || !player.Fields.AfterStartCompleted || !dummy.Fields.AfterStartCompleted) return;
        if (startedAt < 0f)
        {
            startedAt = Time.time;
            startFrame = Time.frameCount;
            Debug.Log($"Arena rules: {player.GetCharacterName()} faces {dummy.GetCharacterName()} ({dummy.Health:0} health)");
        }
        while (nextStep < StepFrames.Length && Time.frameCount - startFrame >= StepFrames[nextStep]) Play(nextStep++);
        // Keys replay a step without touching nextStep, so the scripted sequence carries on
        // unchanged.
        for (int i = 0; i < StepNames.Length; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i)) Play(i);
        // Every sixth frame is ten updates a second at 60 frames a second, which spares rebuilding
        // the strings on each draw.
        if (Time.frameCount % 6 == 0) ShowLabels();
    }

    private void Play(int step)
    {
        var damage = Arena!.Level.DamageSystem;
        var effectsManager = Arena.Level.EffectsManager;
        if (damage == null || effectsManager == null) return;
        var p = player!;
        var d = dummy!;
        // Each step begins from the front position, so a step replayed after the back attack does
        // not inherit the place behind the dummy.
        ArenaBuilder.Place(p, FrontAt, 0f);
        switch (step)
        {
            case 0:
                // Rolls are queued before Hit because each queued value answers the next matching
                // draw, and a percent draw matches only when asked for the range 0 to 99.
                rolls.NextPercent(99f, 99f);          // a plain hit: no critical, no flinch
                Hit(damage, step, Strike(p, d, 15f, HitPart.Torso));
                break;
            case 1:
            {
                var shot = Strike(p, d, 8f, HitPart.Head);
                shot.Collider = d.HeadCollider;
                shot.AlwaysCrit = true;
                rolls.NextCriticalRoll(95);           // band D on the head: × 4 and a knock-out
                // From this step's frame 250 to frame 400 is 150 frames, or 5 s at 30 frames a
                // second, so the longest knock-out is queued to span it.
                rolls.NextKnockOut(DamageSystem.KnockOutMax);
                Hit(damage, step, shot);
                break;
            }
            case 2:
                // Moves the player before Strike is called, since Strike takes the blow's
                // direction from the way the player faces at that moment.
                ArenaBuilder.Place(p, BehindAt, 180f);
                rolls.NextPercent(99f);
                Hit(damage, step, Strike(p, d, 12f, HitPart.Torso));
                break;
            case 3:
            {
                var v = effectsManager.Apply(SpellId.Poison, p, d, 0f);
                // Poison does not pass through Hit, so it writes its own line; the spaces after
                // the name match Hit's 11-character name column plus one space.
                hits.Add(string.Format(CultureInfo.InvariantCulture, "{0,5:0.0} s  poison      {1} for {2:0} s", Time.time - startedAt,
                    v.IsEmpty ? "none" : "applied", v.IsEmpty ? 0f : v.EndTime - Time.time));
                Debug.Log($"Arena rules: step 4 poison {(v.IsEmpty ? "missing" : "applied")}");
                break;
            }
            case 4:
            {
                // A heal takes the same path as damage, marked by both a negative amount and the
                // Heal type.
                var heal = Strike(p, d, -20f, HitPart.Torso);
                heal.DamageType = DamageType.Heal;
                Hit(damage, step, heal);
                break;
            }
        }
        while (hits.Count > 8) hits.RemoveAt(0);
    }

    /// <summary>
    /// Builds a hit from where both characters stand now. The cast id is the frame number XORed
    /// with the source's instance id, so XOR with that id gives the frame back: frame 250 with id
    /// 12 gives 246, and 246 ^ 12 is 250 again.
    /// </summary>
    private static DamageInfo Strike(CharacterControl source, CharacterControl target, float amount, HitPart part) => new()
    {
        Damage = amount, Source = source, Target = target, HitPart = part,
        CastId = Time.frameCount ^ source.InstanceID,
        DamageVelocity = source.transform.forward * 8f,
        HitPoint = target.BoundsCenter,
    };

    private void Hit(DamageSystem damage, int step, in DamageInfo hit)
    {
        var d = hit.Target!;
        // Judged before the damage is applied, so the line describes the positions at the moment
        // of the strike.
        bool behind = hit.Source != null && hit.Source.IsBehind(d);
        bool applied = damage.ApplyDamage(hit);
        var frame = d.UnitFrameBehavior;
        // Filled by searching the unit frame's texts from the end for the last one that is a
        // number; with no frame or no number it stays at its default and prints as +0.0.
        CombatText shown = default;
        if (frame != null)
            for (int i = frame.RecentCombatTexts.Count - 1; i >= 0; i--)
                if (frame.RecentCombatTexts[i].IsNumber) { shown = frame.RecentCombatTexts[i]; break; }
        string line = string.Format(CultureInfo.InvariantCulture, "{0,5:0.0} s  {1,-11} {2,-6} {3,7:+0.0;-0.0}  {4}{5}{6}", Time.time - startedAt,
            StepNames[step], hit.HitPart, shown.Value, shown.Critical ? "CRIT" : "no crit", behind ? "  from behind" : "", applied ? "" : "  refused");
        hits.Add(line);
        // The step is logged from 1 so that it matches its key, and Down is asked after the damage
        // so that a knock from this very hit is included.
        Debug.Log($"Arena rules: step {step + 1} {StepNames[step]} on {hit.HitPart}, shown {shown.Value.ToString("0.0", CultureInfo.InvariantCulture)}"
            + $"{(shown.Critical ? " critical" : "")}{(behind ? " from behind" : "")}, health {d.Health.ToString("0.0", CultureInfo.InvariantCulture)}"
            + $"{(Down(d) is { Length: > 0 } down ? ", " + down + " for " + (d.Timings.koTime - Time.time).ToString("0.0", CultureInfo.InvariantCulture) + " s" : "")}");
    }

    // "KO" or "KD" while the character is down from a knock, else empty.
    private static string Down(CharacterControl c)
    {
        // koTime is a moment on the Time.time clock, not a length, so the difference is the time
        // still to lie down.
        float left = c.Timings.koTime - Time.time;
        if (left <= 0f) return "";
        var frame = c.UnitFrameBehavior;
        // Stands when there is no unit frame or it holds only numbers; otherwise the last text
        // that is not a number is returned as it is.
        string kind = "KD";
        if (frame != null)
            for (int i = frame.RecentCombatTexts.Count - 1; i >= 0; i--)
                if (!frame.RecentCombatTexts[i].IsNumber) { kind = frame.RecentCombatTexts[i].Text; break; }
        return kind;
    }

    /// <summary>
    /// Rebuilds both labels and the panel from current state, using the one shared text builder in
    /// turn for the dummy's label and the panel.
    /// </summary>
    private void ShowLabels()
    {
        var p = player!;
        var d = dummy!;
        float now = Time.time;

        text.Clear();
        text.Append(d.GetCharacterName()).Append("  ").Append(d.Health.ToString("0.0", CultureInfo.InvariantCulture)).Append(" / ")
            .Append(d.MaxHealth.ToString("0", CultureInfo.InvariantCulture));
        var down = Down(d);
        if (down.Length > 0) text.Append("   ").Append(down).Append(' ').Append((d.Timings.koTime - now).ToString("0.0", CultureInfo.InvariantCulture)).Append(" s");
        text.Append("\nunit frame:");
        var frame = d.UnitFrameBehavior;
        if (frame != null)
        {
            // Keeps the last seven texts: with 10 entries it starts at index 3, and with fewer
            // than seven the Max keeps it at 0.
            int from = Math.Max(0, frame.RecentCombatTexts.Count - 7);
            for (int i = from; i < frame.RecentCombatTexts.Count; i++)
            {
                var t = frame.RecentCombatTexts[i];
                // Numbers carry their sign and at most one decimal, so 7.5 shows as +7.5 and -20
                // as -20, with "!" added for a critical.
                text.Append("  ").Append(t.IsNumber ? t.Value.ToString("+0.#;-0.#", CultureInfo.InvariantCulture) + (t.Critical ? "!" : "") : t.Text);
            }
        }
        Follow(dummyTag!, d, 1.9f, text.ToString());
        Follow(playerTag!, p, 2.4f, string.Format(CultureInfo.InvariantCulture, "{0}  {1:0} / {2:0}", p.GetCharacterName(), p.Health, p.MaxHealth));

        text.Clear();
        text.Append("Hits (time, step, part, shown, critical)\n");
        foreach (var h in hits) text.Append(h).Append('\n');
        text.Append("\nDamage log, newest first (source, cast, target, damage, time)\n");
        var damage = Arena!.Level.DamageSystem;
        if (damage != null)
        {
            var log = damage.LogEntries;
            // Walks back from the end over at most six entries: with 10 in the log, indices 9 down
            // to 4.
            for (int i = log.Count - 1; i >= 0 && i >= log.Count - 6; i--)
            {
                var e = log[i];
                text.Append(string.Format(CultureInfo.InvariantCulture, "  #{0,-6} {1,11} #{2,-6} {3,7:0.0} {4,6:0.00} s\n", e.SourceId, e.CastId, e.TargetId, e.Damage, e.Time - startedAt));
            }
        }
        text.Append("\nEffects on the dummy\n");
        var fx = Arena.Level.EffectsManager;
        // Only the first n slots are valid after this call; later ones may still hold effects from
        // an earlier update.
        int n = fx != null ? fx.GetEffects(d, effects, null) : 0;
        if (n == 0) text.Append("  none\n");
        for (int i = 0; i < n; i++)
        {
            var e = effects[i];
            // A stack count of 0 is shown as ×1, and an effect whose end time is not above zero is
            // shown with infinite time left.
            text.Append(string.Format(CultureInfo.InvariantCulture, "  {0} ×{1}  {2:0.0} s left\n", e.Effect!.Id, Math.Max(e.Stacks, 1),
                e.EndTime > 0f ? Math.Max(0f, e.EndTime - now) : float.PositiveInfinity));
        }
        panel!.text = text.ToString();
    }

    // Puts the label over the character's head on screen, hidden when the point is behind the camera.
    private void Follow(Label label, CharacterControl c, float height, string value)
    {
        var screen = Arena!.Camera.WorldToScreenPoint(c.transform.position + Vector3.up * height);
        // The text is emptied rather than the label switched off, so it returns by itself once the
        // point is in front of the camera again.
        label.text = screen.z > 0f ? value : "";
        float scale = Arena.Scale;
        // Screen pixels are divided by the canvas scale to get canvas units: at scale 1.5, pixel
        // 960 becomes 640.
        label.rectTransform.anchoredPosition = new Vector2(screen.x / scale, screen.y / scale);
    }
}
