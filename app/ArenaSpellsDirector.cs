using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Presentation;

namespace Hollowmark.App;

/// <summary>
/// Spawns the yard's four characters, holds the brute at 10 m until it charges, drops its health below 30 % once the
/// charge has landed, and reports: each new cast and each spell hit (with the cast id, and the spell whose cast event
/// the id comes from) in the log and the panel, and a label over each character.
/// </summary>
public sealed class ArenaSpellsDirector : ScriptBehaviour
{
    public ArenaBuilder? Arena;
    public ParticleFXSystem? Effects;

    private static readonly Vector3 PlayerAt = Vector3.zero;
    private static readonly Vector3 BruteAt = new(0f, 0f, 10f);

    /// <summary>Seconds after the charge before the brute's health is dropped.</summary>
    public const float WoundDelay = 4f;

    private CharacterControl? player, dummy, brute, gnawer;
    private readonly List<(CharacterControl C, Label Tag)> tags = new();
    private readonly List<string> lines = new();
    private readonly HashSet<(int Source, int Spell, int CastId)> seenCasts = new();
    private readonly Dictionary<(int Source, int Spell), int> castFrames = new();
    private readonly Dictionary<int, (string Name, float At)> lastCasts = new();
    private readonly EffectValue[] effects = new EffectValue[8];
    private readonly StringBuilder text = new();
    private Label? panel;
    private int loggedHits;
    private float startedAt = -1f, chargedAt = -1f;
    private bool wounded;

    protected override void Start()
    {
        var arena = Arena!;
        if (Effects != null) StartCoroutine(Effects.ReloadFXAsync());
        player = arena.Spawn(ArenaRulesScene.PlayerKind, 0, PlayerAt, 0f);
        dummy = arena.Spawn(ArenaRulesScene.DummyKind, 2, new Vector3(2.5f, 0f, -3.5f), 250f);
        brute = arena.Spawn(ArenaSpellsScene.BruteKind, 1, BruteAt, 180f);
        gnawer = arena.Spawn(ArenaSpellsScene.GnawerKind, 1, new Vector3(-4f, 0f, 5f), 140f);
        foreach (var c in new[] { player, dummy, brute, gnawer })
            if (c != null) tags.Add((c, arena.Tag(c.name + " tag", new Vector2(520, 120), 22, new Color(1f, 0.93f, 0.7f))));
        panel = arena.Panel("Spell log", new Vector2(1, 0), new Vector2(-12, 12), new Vector2(700, 330), 16, new Color(0.95f, 0.95f, 0.9f));
    }

    protected override void Update()
    {
        if (player == null || brute == null || !player.Fields.AfterStartCompleted || !brute.Fields.AfterStartCompleted) return;
        float now = Time.time;
        if (startedAt < 0f)
        {
            startedAt = now;
            player.Flags.IsGod = true;
            Debug.Log($"Arena spells: {brute.GetCharacterName()} ({brute.Health:0} health) faces {player.GetCharacterName()} at 10 m");
        }
        if (brute.Target == null && !brute.IsDead) brute.Target = player;
        if (gnawer != null && gnawer.Target == null && !gnawer.IsDead) gnawer.Target = player;
        if (chargedAt < 0f) ArenaBuilder.Place(brute, BruteAt, 180f);   // held where it stands until it charges
        // knocked back too far, the player is put back in the middle of the yard once it is up again
        if (!player.IsLayingDown && (player.transform.position - PlayerAt).sqrMagnitude > 9f) ArenaBuilder.Place(player, PlayerAt, 0f);
        // the yard has no walkable mesh: once it has charged, a brute left out of reach steps back up to the player
        if (chargedAt >= 0f && now - chargedAt > 1.5f && !brute.IsDead && !brute.IsLayingDown
            && Vector3.Distance(brute.transform.position, player.transform.position) > 2.4f
            && !(lastCasts.TryGetValue(brute.InstanceID, out var last) && now - last.At < 2f))
        {
            var p = player.transform.position;
            ArenaBuilder.Place(brute, p + player.transform.forward * 1.8f, player.transform.eulerAngles.y + 180f);
        }
        if (chargedAt >= 0f && !wounded && now - chargedAt > WoundDelay)
        {
            wounded = true;
            brute.StaticFields.Health = brute.MaxHealth * 0.25f;
            Note($"{brute.GetCharacterName()} wounded to {brute.Health:0} of {brute.MaxHealth:0}");
        }
    }

    protected override void LateUpdate()
    {
        if (startedAt < 0f) return;
        var spells = SpellManager.Instance;
        if (spells != null)
        {
            var casts = spells.SpellCasts;
            for (int i = 0; i < casts.Count; i++)
            {
                var c = casts[i];
                if (!seenCasts.Add((c.Source.InstanceID, c.SpellId, c.CastId))) continue;
                castFrames[(c.Source.InstanceID, c.SpellId)] = c.CastId;
                lastCasts[c.Source.InstanceID] = (c.Spell.Title, Time.time);
                Note($"{c.Source.GetCharacterName()} casts {c.Spell.Name}");
                if (ReferenceEquals(c.Source, brute) && c.SpellId == (int)SpellId.Charge && chargedAt < 0f) chargedAt = Time.time;
            }
        }
        LogHits();
        if (Time.frameCount % 6 == 0) ShowLabels();
    }

    // Each new hit of the damage log by a creature, with the spell whose cast event gave its cast id.
    private void LogHits()
    {
        var damage = Arena!.Level.DamageSystem;
        if (damage == null) return;
        var log = damage.LogEntries;
        for (; loggedHits < log.Count; loggedHits++)
        {
            var e = log[loggedHits];
            var source = Find(e.SourceId);
            if (source == null || source == player || source == dummy) continue;
            var target = Find(e.TargetId);
            var spell = EventSpell(source, e.CastId);
            Note(string.Format(CultureInfo.InvariantCulture, "hit {0} -> {1} {2:0.0} (cast {3}{4})", source.GetCharacterName(),
                target != null ? target.GetCharacterName() : "#" + e.TargetId, e.Damage, e.CastId,
                spell != null ? ", " + spell.Name + " at its cast event" : ""));
        }
    }

    // The spell of the source whose cast event gave this cast id: the one cast most recently among those whose id,
    // undone with the spell's instance id, gives a frame between that cast and now.
    private SpellDescriptor? EventSpell(CharacterControl source, int castId)
    {
        SpellDescriptor? best = null;
        int bestCast = -1;
        foreach (var s in source.Spells)
        {
            if (s == null || !castFrames.TryGetValue((source.InstanceID, s.Id), out int cast)) continue;
            int frame = s.InstanceId ^ castId;
            if (frame < cast || frame > Time.frameCount || cast <= bestCast) continue;
            best = s;
            bestCast = cast;
        }
        return best;
    }

    private CharacterControl? Find(int id)
    {
        foreach (var c in new[] { player, dummy, brute, gnawer })
            if (c != null && c.InstanceID == id) return c;
        return null;
    }

    private void Note(string line)
    {
        string stamped = string.Format(CultureInfo.InvariantCulture, "{0,5:0.0} s  {1}", Time.time - startedAt, line);
        lines.Add(stamped);
        while (lines.Count > 16) lines.RemoveAt(0);
        Debug.Log("Arena spells: " + line);
    }

    private void ShowLabels()
    {
        float now = Time.time;
        var spells = SpellManager.Instance;
        var fx = Arena!.Level.EffectsManager;
        for (int k = 0; k < tags.Count; k++)
        {
            var (c, tag) = tags[k];
            text.Clear();
            text.Append(c.GetCharacterName()).Append("  ").Append(c.Health.ToString("0", CultureInfo.InvariantCulture)).Append(" / ")
                .Append(c.MaxHealth.ToString("0", CultureInfo.InvariantCulture));
            if (c.Timings.koTime > now) text.Append("  KD ").Append((c.Timings.koTime - now).ToString("0.0", CultureInfo.InvariantCulture)).Append(" s");
            if (spells != null && spells.IsCasting(c, out var cast))
                text.Append("\ncasting ").Append(cast.Spell.Title).Append(' ').Append(Math.Max(0f, cast.CastEndTime - now).ToString("0.0", CultureInfo.InvariantCulture)).Append(" s");
            else if (lastCasts.TryGetValue(c.InstanceID, out var last))
                text.Append("\ncast ").Append(last.Name).Append(' ').Append((now - last.At).ToString("0.0", CultureInfo.InvariantCulture)).Append(" s ago");
            int n = fx != null ? fx.GetEffects(c, effects, null) : 0;
            for (int i = 0; i < n; i++)
            {
                var e = effects[i];
                if (e.EndTime <= now) continue;
                text.Append('\n').Append(e.Effect!.Id).Append("  ").Append(Math.Max(0f, e.EndTime - now).ToString("0.0", CultureInfo.InvariantCulture)).Append(" s left");
            }
            Follow(tag, c, 2.2f + 0.35f * k, text.ToString());
        }
        text.Clear();
        text.Append("Spell casts and hits\n");
        foreach (var l in lines) text.Append(l).Append('\n');
        panel!.text = text.ToString();
    }

    // Puts the label over the character's head on screen, hidden when the point is behind the camera.
    private void Follow(Label label, CharacterControl c, float height, string value)
    {
        var screen = Arena!.Camera.WorldToScreenPoint(c.transform.position + Vector3.up * height);
        label.text = screen.z > 0f && !c.IsDead ? value : "";
        float scale = Arena.Scale;
        label.rectTransform.anchoredPosition = new Vector2(screen.x / scale, screen.y / scale);
    }
}
