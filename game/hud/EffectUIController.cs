using Engine;
using Engine.UI;
using Game.Combat;
using Game.Data;

namespace Game.Hud;

/// <summary>
/// One slot of the HUD's status-effect strip: the effect's icon fading in over half a second when it turns on and
/// out over a quarter when it turns off (then the slot hides), a mask filled to the share of time the effect has left,
/// and a stack count of 2 to 5 as a sprite. Driven every frame by <see cref="EffectsUIPanelController"/>; it writes a
/// sprite, a fill or an alpha only when it changes.
/// </summary>
public sealed class EffectUIController : ScriptBehaviour
{
    /// <summary>Filled to the share of the effect's time that is left.</summary>
    public Image? ImageMask;
    /// <summary>The effect's icon.</summary>
    public Image? Image;
    /// <summary>Shows the stack count.</summary>
    public Image? ImageCount;
    /// <summary>Stack count sprites: entry n − 1 shows n.</summary>
    public List<Sprite?> Stacks = new();
    /// <summary>Fades run on unscaled time (else game time).</summary>
    public bool UnscaledTime;

    /// <summary>The slot shows an effect (it may still be fading out while false).</summary>
    [NotAuthored] public bool isActive;
    /// <summary>When the slot last turned on or off.</summary>
    [NotAuthored] public float time;
    /// <summary>The stack count shown; 0 = none.</summary>
    [NotAuthored] public int lastStackId;

    private string? lastIcon;

    /// <summary>The icon path the slot shows (the last one set).</summary>
    public string? ShownIcon => lastIcon;

    private float Now => UnscaledTime ? Time.unscaledTime : Time.time;

    /// <summary>Shows (or fades out) a status effect: full mask, no stack count.</summary>
    public void UpdateStatusEffect(CharacterStatusEffect? effect, bool active)
    {
        if (!active || effect == null)
        {
            FadeOut();
            return;
        }
        FadeIn(effect.Icon);
        SetFill(1f);
        SetStacks(0);
    }

    /// <summary>Shows (or fades out) a timed effect: the mask at the share of its time left, its stack count of 2 to 5.</summary>
    public void UpdateEffect(EffectValue effectValue, bool active)
    {
        var effect = effectValue.Effect;
        if (!active || effect == null)
        {
            FadeOut();
            return;
        }
        FadeIn(effect.Icon);
        SetFill(RemainingShare(effect, effectValue.EndTime, Time.time));
        SetStacks(effectValue.Stacks is >= 2 and <= 5 ? effectValue.Stacks : 0);
    }

    /// <summary>
    /// The share of its time an effect ending at <paramref name="endTime"/> has left at <paramref name="now"/>, 0 to 1:
    /// 1 for an effect of constant duration, one without a positive duration, or one that never ends.
    /// </summary>
    public static float RemainingShare(EffectDescriptor effect, float endTime, float now)
    {
        if (effect.ConstantDuration || !(effect.Duration > 0f) || endTime <= 0f) return 1f;
        float share = 1f - (now - (endTime - effect.Duration)) / effect.Duration;
        return float.IsFinite(share) ? Maths.Clamp01(share) : 1f;
    }

    /// <summary>Does nothing: the strip shows no description of its own.</summary>
    public void ShowDescription() { }

    private void FadeOut()
    {
        float now = Now;
        if (isActive)
        {
            isActive = false;
            time = now;
        }
        float alpha = 1f - 4f * (now - time);
        if (alpha <= 0f)
        {
            if (gameObject.activeSelf) gameObject.SetActive(false);
            return;
        }
        SetAlpha(Maths.Clamp01(alpha));
    }

    private void FadeIn(string? icon)
    {
        float now = Now;
        if (!isActive)
        {
            isActive = true;
            time = now;
        }
        if (Image != null && !string.Equals(icon, lastIcon, StringComparison.Ordinal))
        {
            lastIcon = icon;
            Image.sprite = IconAtlas.GetSprite(icon);
        }
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        SetAlpha(Maths.Clamp01(2f * (now - time)));
    }

    private void SetAlpha(float alpha)
    {
        if (Image == null) return;
        var c = Image.color;
        if (c.a != alpha) Image.color = new Color(c.r, c.g, c.b, alpha);
    }

    private void SetFill(float fill)
    {
        if (ImageMask != null && ImageMask.fillAmount != fill) ImageMask.fillAmount = fill;
    }

    // A count of 2 to 5 shows its sprite (when the list has one); any other count hides the image.
    private void SetStacks(int count)
    {
        if (ImageCount == null) return;
        var sprite = count >= 1 && count <= Stacks.Count ? Stacks[count - 1] : null;
        bool shown = count != 0 && sprite != null;
        if (ImageCount.gameObject.activeSelf != shown) ImageCount.gameObject.SetActive(shown);
        if (!shown || count == lastStackId) return;
        lastStackId = count;
        ImageCount.sprite = sprite;
    }
}
