using Engine;
using Engine.UI;
using Game.Combat;

namespace Game.Hud;

/// <summary>
/// The fill over a cooldown button. Either absolute (<see cref="SetValue"/>, the HUD's energy gauge for roll and stun)
/// or a running cooldown (<see cref="SetCooldown"/>) that fills from 0 to 1 over its duration. The optional mask
/// takes <see cref="ImageMaskColor"/> while the button is not ready.
/// </summary>
public sealed class UICooldownEffect : ScriptBehaviour
{
    public Image? cooldown;
    public Image? ImageMask;
    public Color ImageMaskColor = new(0.35f, 0.35f, 0.35f, 1f);

    /// <summary>The energy a press needs (its <see cref="SpellDescriptor.Cost"/>).</summary>
    public SpellDescriptor Spell = new();

    [NotAuthored] public Color ImageMaskColorDefault = Color.white;
    [NotAuthored] public bool HasImageMask;
    /// <summary>The fill is set from outside (<see cref="SetValue"/>) until the next <see cref="SetCooldown"/>.</summary>
    [NotAuthored] public bool IsAbsolute;

    private float _endTime, _startTime, _duration, _durationLeft;

    public float EndTime => _endTime;

    /// <summary>A running cooldown has not ended yet.</summary>
    public bool IsOnCooldown => Time.time < _endTime;

    /// <summary>The fill, 0 to 1.</summary>
    public float Fill => cooldown != null ? cooldown.fillAmount : 0f;

    protected override void Awake()
    {
        if (ImageMask == null) return;
        HasImageMask = true;
        ImageMaskColorDefault = ImageMask.color;
    }

    /// <summary>Sets the fill to <paramref name="value"/> (clamped to 0..1); the mask shows "not ready" below 1.</summary>
    public void SetValue(float value)
    {
        IsAbsolute = true;
        float v = Maths.Clamp01(value);
        if (cooldown != null && cooldown.fillAmount != v) cooldown.fillAmount = v;
        SetMask(v < 1f);
    }

    /// <summary>Starts a cooldown from <paramref name="start"/> to <paramref name="endTime"/>; an end within 0.1 s of the current one changes nothing.</summary>
    public void SetCooldown(float start, float endTime)
    {
        IsAbsolute = false;
        if (MathF.Abs(endTime - _endTime) <= 0.1f) return;
        _endTime = endTime;
        _startTime = start;
        _duration = _durationLeft = MathF.Max(endTime - start, 0.0001f);
    }

    protected override void LateUpdate()
    {
        if (IsAbsolute) return;
        float fill = 1f;
        bool cooling = Time.time < _endTime;
        if (cooling)
        {
            _durationLeft -= Time.smoothDeltaTime;
            // a start after the end leaves the shortest duration, which one frame overshoots: the fill stays within 0..1
            fill = Maths.Clamp01(1f - _durationLeft / _duration);
        }
        if (cooldown != null && cooldown.fillAmount != fill) cooldown.fillAmount = fill;
        SetMask(cooling);
    }

    private void SetMask(bool notReady)
    {
        if (!HasImageMask || ImageMask == null) return;
        var c = notReady ? ImageMaskColor : ImageMaskColorDefault;
        if (ImageMask.color != c) ImageMask.color = c;
    }
}
