using Engine;
using Engine.UI;
using Game.Hud;

namespace Game.Tests.Hud;

/// <summary>The press-and-hold button and the cooldown fill, on a bare canvas.</summary>
[Collection(RuntimeCollection.Name)]
public class HudWidgetTests
{
    private static (ButtonHold hold, int[] counts) HoldButton(HudFixture f, float longPress)
    {
        var rt = Game.Hud.SharedUiFactory.Rect(f.Canvas.transform, "Hold", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 200));
        rt.gameObject.AddComponent<Image>();
        var hold = rt.gameObject.AddComponent<ButtonHold>();
        hold.LongPressDuration = longPress;
        var counts = new int[3];
        hold.OnShortPress.AddListener(() => counts[0]++);
        hold.OnLongPress.AddListener(() => counts[1]++);
        hold.OnHold.AddListener(() => counts[2]++);
        return (hold, counts);
    }

    [Theory]
    [InlineData(0.2f, 1, 0)]   // a tap shorter than the long press: one short press after release
    [InlineData(0.6f, 0, 1)]   // a hold past it: one long press at the threshold, nothing on release
    public void A_hold_raises_a_short_or_a_long_press_once(float seconds, int shortPresses, int longPresses)
    {
        using var f = new HudFixture();
        var (hold, counts) = HoldButton(f, 0.5f);
        f.Rt.Ui.Hold(hold.gameObject, seconds);
        f.Step(5);
        Assert.Equal(shortPresses, counts[0]);
        Assert.Equal(longPresses, counts[1]);
        Assert.True(counts[2] > 0, "no hold reported while pressed");
        Assert.Equal(0f, hold.startPressTime);   // the press is forgotten once reported
    }

    [Fact]
    public void The_long_press_fires_at_its_threshold_while_still_held()
    {
        using var f = new HudFixture();
        var (hold, counts) = HoldButton(f, 0.5f);
        f.Rt.Input.MouseMove(f.Rt.Ui.Reachable(hold.gameObject));
        f.Rt.Input.MouseDown(0);
        f.Seconds(0.4f);
        Assert.Equal(0, counts[1]);
        Assert.InRange(hold.LongPressDurationPct, 0.7f, 0.95f);
        f.Seconds(0.15f);
        Assert.Equal(1, counts[1]);
        f.Seconds(0.5f);
        f.Rt.Input.MouseUp(0);
        f.Step(3);
        Assert.Equal((0, 1), (counts[0], counts[1]));
    }

    private static UICooldownEffect Cooldown(HudFixture f)
    {
        var go = new GameObject("Cooldown", typeof(RectTransform));
        go.transform.SetParent(f.Canvas.transform, false);
        var fill = go.AddComponent<Image>();
        var maskGo = new GameObject("Mask", typeof(RectTransform));
        maskGo.transform.SetParent(go.transform, false);
        var mask = maskGo.AddComponent<Image>();
        mask.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        go.SetActive(false);
        var c = go.AddComponent<UICooldownEffect>();
        c.cooldown = fill;
        c.ImageMask = mask;
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void A_cooldown_fills_over_its_duration_and_a_near_equal_end_changes_nothing()
    {
        using var f = new HudFixture();
        var c = Cooldown(f);
        Assert.True(c.HasImageMask);
        float now = Time.time;
        c.SetCooldown(now, now + 1f);
        f.Seconds(0.5f);
        Assert.True(c.IsOnCooldown);
        Assert.InRange(c.Fill, 0.4f, 0.6f);
        Assert.Equal(c.ImageMaskColor, c.ImageMask!.color);
        // an end within 0.1 s of the running one is the same cooldown
        c.SetCooldown(Time.time, now + 1.05f);
        Assert.Equal(now + 1f, c.EndTime);
        f.Seconds(0.6f);
        Assert.False(c.IsOnCooldown);
        Assert.Equal(1f, c.Fill);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), c.ImageMask.color);
    }

    [Theory]
    [InlineData(-0.5f, 0f, true)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(3f, 1f, false)]
    public void An_absolute_value_is_clamped_and_stays_until_a_cooldown_starts(float value, float fill, bool notReady)
    {
        using var f = new HudFixture();
        var c = Cooldown(f);
        c.SetValue(value);
        f.Step(3);
        Assert.Equal(fill, c.Fill);
        Assert.Equal(notReady, c.ImageMask!.color == c.ImageMaskColor);
        c.SetCooldown(Time.time, Time.time + 1f);
        f.Step(3);
        Assert.False(c.IsAbsolute);
        Assert.True(c.Fill < 0.2f);
    }
}
