using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The rest dialog of the inventory's clock: the hours to rest, 1 to 12, typed in the field or stepped by the minus
/// and plus buttons (each carries its step as <see cref="UIExtraData.IntData"/>). The field shows the chosen hours
/// whenever it is not being typed in. Resting itself is <see cref="ClockInventoryController.Rest"/>.
/// </summary>
public sealed class RestController : ActiveSceneSingleton<RestController>
{
    public const int MaxRestHours = 12;

    /// <summary>The hours chosen, 1 to 12 once the player changed them; the start value is authored.</summary>
    public int Iterations = 1;
    public InputField? RestNumberField;
    public ClockInventoryController? ClockInventoryController;
    /// <summary>The most hours a rest may take: 12, set by every change.</summary>
    [NotAuthored] public int MaxIterations = MaxRestHours;

    private Action<string>? editListener;

    protected override void Start()
    {
        if (RestNumberField == null) return;
        editListener ??= RestEditNumber;
        RestNumberField.onValueChanged.RemoveListener(editListener);
        RestNumberField.onValueChanged.AddListener(editListener);
    }

    protected override void OnDestroy()
    {
        if (RestNumberField != null && editListener != null) RestNumberField.onValueChanged.RemoveListener(editListener);
    }

    /// <summary>Typed hours: a whole number (0 when it is none), at most 12, and 1 for 0 or less.</summary>
    public void RestEditNumber(string text)
    {
        SetMaxRestIterations();
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) n = 0;
        Iterations = n > MaxIterations ? MaxIterations : n <= 0 ? 1 : n;
    }

    /// <summary>A minus or plus button: its step (the button's <see cref="UIExtraData.IntData"/>), its tween and the tick.</summary>
    public void RestNumber(Button? button)
    {
        var data = button != null ? button.GetComponent<UIExtraData>() : null;
        RestHours(data != null ? data.IntData : 0);
        var tween = button != null ? button.GetComponent<ClickTween>() : null;
        if (tween != null) tween.Play();
        ParticleFXSystemExtensions.Play(static s => s.Tick);
    }

    /// <summary>Steps the hours by <paramref name="increment"/>: 1 below 2, at most 12.</summary>
    public void RestHours(int increment)
    {
        SetMaxRestIterations();
        long v = (long)Iterations + increment;
        Iterations = v < 2 ? 1 : v > MaxIterations ? MaxIterations : (int)v;
    }

    public void SetMaxRestIterations() => MaxIterations = MaxRestHours;

    protected override void Update()
    {
        if (ClockInventoryController != null) ClockInventoryController.FollowInventory();
        var field = RestNumberField;
        if (field == null || field.isFocused) return;
        int shown = Math.Clamp(Iterations, 0, GameConstants.Numbers.Length - 1);
        if (!string.Equals(field.text, GameConstants.Numbers[shown], StringComparison.Ordinal)) field.SetTextWithoutNotify(GameConstants.Numbers[shown]);
    }
}
