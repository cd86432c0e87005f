using Engine;
using Engine.Particles;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

// The floating combat numbers and words over the frame's character. They show only when the player is involved and
// the target is on screen, through the scene's combat text renderers, while the player's combat text option is on.
public partial class UnitFrame3DBehavior
{
    public static readonly Color PowerColor = new(1f, 0.4f, 0f, 1f);
    public static readonly Color RageColor = new(1f, 0.2f, 1f, 1f);
    public static readonly Color CombatWordColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color SpellDamageColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Colour of the last combat text.</summary>
    [NotAuthored] public Color CombatTextColor = Color.white;

    /// <summary>How many of the latest requests <see cref="RecentCombatTexts"/> keeps.</summary>
    public const int RecentCombatTextCount = 16;

    /// <summary>
    /// The latest combat texts asked for, oldest first (at most <see cref="RecentCombatTextCount"/>), whether or not
    /// they showed: what the damage rules asked, for tools and tests of those rules.
    /// </summary>
    public readonly List<CombatText> RecentCombatTexts = new(RecentCombatTextCount);

    /// <summary>Raised with each combat text asked for.</summary>
    public readonly EngineEvent<CombatText> CombatTextShown = new();

    /// <summary>
    /// A floating number over the target: when the player is the source or the target and the target is on screen,
    /// and the value rounds (halves to even) to something other than 0. The frame shows; the number spawns rounded,
    /// coloured by <paramref name="category"/>, larger for a critical hit and larger again, lower, through the player's
    /// scope.
    /// </summary>
    public void ShowCombatTextNumber(float value, CharacterControl? sourceCreature, CharacterControl? targetCreature,
        ValueDisplayCategory category, bool isCritical)
    {
        Record(new CombatText("", value, true, category, isCritical, sourceCreature, Time.time));
        if (!PlayerInvolvedOnScreen(sourceCreature, targetCreature, out var player)) return;
        float rounded = MathF.Round(value, MidpointRounding.ToEven);
        if (rounded == 0f || !float.IsFinite(rounded)) return;
        if (!OnShow(true)) return;
        bool targetIsPlayer = targetCreature == player;
        if (TryNumberColor(category, value, targetIsPlayer, out var color)) CombatTextColor = color;
        if (!CombatTextOn()) return;
        var texts = CombatTextRendererParticleSystem.Instance;
        if (texts == null) return;
        var renderer = isCritical ? texts.TextRendererParticleSystemCritical : texts.TextRendererParticleSystemNormal;
        if (renderer == null) return;
        float size = isCritical ? 2f : 1f;
        float up = 1f;
        if (sourceCreature == player && sourceCreature!.IsAimingScope && sourceCreature.Weapon != null && sourceCreature.Weapon.Crosshair != null)
        {
            size *= 2f;
            up = 0.75f;
        }
        int shown = rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
        renderer.Spawn(shown, ToCombatTextScreen(targetCreature!.transform.position, up), CombatTextColor, size, 0f);
    }

    /// <summary>A floating word in yellow from the normal renderer, 1 m up, for the renderer's own duration.</summary>
    public void ShowCombatText(string value, CharacterControl? sourceCreature, CharacterControl? targetCreature)
        => ShowCombatText(value, sourceCreature, targetCreature, CombatWordColor, false, 1f, 0f);

    /// <summary>
    /// A floating word over the target, on the same condition as a number: from the static-text renderer when
    /// <paramref name="staticText"/>, else the normal one; a duration of 0 is the renderer's own.
    /// </summary>
    public void ShowCombatText(string value, CharacterControl? sourceCreature, CharacterControl? targetCreature, Color color,
        bool staticText, float upOffset, float duration)
    {
        ArgumentNullException.ThrowIfNull(value);
        Record(new CombatText(value, 0f, false, ValueDisplayCategory.None, false, sourceCreature, Time.time));
        if (!PlayerInvolvedOnScreen(sourceCreature, targetCreature, out _)) return;
        if (!OnShow(true)) return;
        CombatTextColor = color;
        if (!CombatTextOn()) return;
        var texts = CombatTextRendererParticleSystem.Instance;
        if (texts == null) return;
        var renderer = staticText ? texts.TextRendererParticleSysteStaticText : texts.TextRendererParticleSystemNormal;
        if (renderer == null) return;
        renderer.Spawn(value, ToCombatTextScreen(targetCreature!.transform.position, upOffset), color, 1f, duration);
    }

    /// <summary>Where a combat text starts: <paramref name="position"/> raised by <paramref name="upOffset"/> metres.</summary>
    public static Vector3 ToCombatTextScreen(Vector3 position, float upOffset) => position + Vector3.up * upOffset;

    /// <summary>
    /// The colour of a number of <paramref name="category"/>: damage (below 0) and healing (above 0) differ for the
    /// player and for others. False for a category outside the table (the last colour stays).
    /// </summary>
    public static bool TryNumberColor(ValueDisplayCategory category, float value, bool targetIsPlayer, out Color color)
    {
        bool damage = value < 0f;
        switch (category)
        {
            case ValueDisplayCategory.None: color = Color.white; return true;
            case ValueDisplayCategory.Damage:
                color = targetIsPlayer ? (damage ? Color.red : Color.green) : Color.white;
                return true;
            case ValueDisplayCategory.Power: color = PowerColor; return true;
            case ValueDisplayCategory.DamageFromSpell:
                color = targetIsPlayer ? (damage ? Color.red : Color.green) : (damage ? SpellDamageColor : Color.cyan);
                return true;
            case ValueDisplayCategory.Rage: color = RageColor; return true;
            default: color = default; return false;
        }
    }

    // the level's player is the source or the target, and the target is on screen
    private bool PlayerInvolvedOnScreen(CharacterControl? source, CharacterControl? target, out CharacterControl? player)
    {
        var lvl = level != null ? level : LevelController.Instance;
        player = lvl != null ? lvl.Player : null;
        if (player == null || target == null) return false;
        if (source != player && target != player) return false;
        return target.IsOnScreen;
    }

    private static bool CombatTextOn()
    {
        var gm = GameManager.Instance;
        var profile = gm != null ? gm.LocalPlayerProfile : null;
        return profile != null && profile.Settings.Gameplay.CombatText;
    }

    private void Record(CombatText text)
    {
        if (RecentCombatTexts.Count == RecentCombatTextCount) RecentCombatTexts.RemoveAt(0);
        RecentCombatTexts.Add(text);
        CombatTextShown.Invoke(text);
    }
}
