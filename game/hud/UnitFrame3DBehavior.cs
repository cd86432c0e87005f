using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The frame floating over a character: its name text and its health bar. The character tells it each frame
/// whether to show the text, in which colour, and whether the bar shows. Does nothing yet beyond keeping what it
/// is told: nothing is drawn, and <see cref="OnShow"/> accepts every request.
/// </summary>
public class UnitFrame3DBehavior : ScriptBehaviour
{
    /// <summary>The character the frame belongs to.</summary>
    public CharacterControl? Character;

    /// <summary>The name text is shown.</summary>
    public bool ShowTextRenderer;

    /// <summary>The bar's renderer; the character switches it on and off.</summary>
    public Renderer? BarRenderer;

    /// <summary>The name text.</summary>
    public string Text = "";

    /// <summary>The text colour; its alpha is always 0.75.</summary>
    public Color TextColor = new(1f, 1f, 1f, 0.75f);

    /// <summary>The frame was last asked to show (true) or hide (false).</summary>
    public bool IsShown;

    /// <summary>Binds the frame to <paramref name="entity"/>, takes its name as the text, and hides the frame.</summary>
    public void Setup(CharacterControl entity, LevelController? level, bool persistent)
    {
        Character = entity;
        UpdateText();
        IsShown = false;
    }

    /// <summary>Shows or hides the frame; true when the request was taken.</summary>
    public bool OnShow(bool value)
    {
        IsShown = value;
        return true;
    }

    /// <summary>Sets the text colour; the alpha is 0.75 whatever <paramref name="a"/> is.</summary>
    public void SetTextColor(float r, float g, float b, float a) => TextColor = new Color(r, g, b, 0.75f);

    /// <summary>Takes the character's display name as the text.</summary>
    public void UpdateText() => Text = Character != null ? Character.GetCharacterName() : "";

    /// <summary>How many of the latest combat texts <see cref="RecentCombatTexts"/> keeps.</summary>
    public const int RecentCombatTextCount = 16;

    /// <summary>The latest combat texts asked for, oldest first (at most <see cref="RecentCombatTextCount"/>).</summary>
    public readonly List<CombatText> RecentCombatTexts = new(RecentCombatTextCount);

    /// <summary>Raised with each combat text asked for.</summary>
    public readonly EngineEvent<CombatText> CombatTextShown = new();

    /// <summary>
    /// Floating text over the frame in the default text colour. Nothing floats yet: the request is kept in
    /// <see cref="RecentCombatTexts"/> and raised through <see cref="CombatTextShown"/>.
    /// </summary>
    public void ShowCombatText(string text, CharacterControl? source, CharacterControl? target)
        => Record(new CombatText(text, 0f, false, ValueDisplayCategory.None, false, source, Time.time));

    /// <summary>
    /// A floating number of <paramref name="category"/>. Nothing floats yet: the request is kept in
    /// <see cref="RecentCombatTexts"/> and raised through <see cref="CombatTextShown"/>.
    /// </summary>
    public void ShowCombatTextNumber(float value, CharacterControl? source, CharacterControl? target, ValueDisplayCategory category, bool critical)
        => Record(new CombatText("", value, true, category, critical, source, Time.time));

    private void Record(CombatText text)
    {
        if (RecentCombatTexts.Count == RecentCombatTextCount) RecentCombatTexts.RemoveAt(0);
        RecentCombatTexts.Add(text);
        CombatTextShown.Invoke(text);
    }
}
