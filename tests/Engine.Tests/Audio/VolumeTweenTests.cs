/*
 * Checks that a volume tween follows game time or unscaled time as asked and ends with its source.
 * Steps of 0.05 s keep the expected values simple.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

[Collection(RuntimeCollection.Name)]
public class VolumeTweenTests
{
    [Fact]
    public void TweenVolume_glides_the_source_volume_through_the_tweens_and_dies_with_the_source()
    {
        using var f = new AudioFixture();
        var s = AudioFixture.Source("Music", Vector3.zero, AudioFixture.Constant(48000));
        s.volume = 1f;
        s.TweenVolume(0f, 2f).SetEase(Ease.Linear);
        f.Runtime.StepSeconds(1f, 0.05f);
        Assert.Equal(0.5f, s.volume, 2);
        Assert.True(Tweens.IsTweeningTarget(s));
        // 2.1 s have now passed, beyond the 2 s length, so the volume must rest exactly on its
        // target.
        f.Runtime.StepSeconds(1.1f, 0.05f);
        Assert.Equal(0f, s.volume);

        var other = AudioFixture.Source("Other", Vector3.zero);
        other.TweenVolume(0.2f, 1f).SetEase(Ease.Linear).SetUnscaled();
        Time.timeScale = 0f;
        f.Runtime.StepSeconds(0.5f, 0.05f);
        // Half-way from 1 to 0.2 is 0.6.
        Assert.Equal(0.6f, other.volume, 2);   // unscaled: it goes on while the game is paused
        EngineObject.Destroy(other.gameObject);
        f.Runtime.Step(0.05f);
        Assert.False(Tweens.IsTweeningTarget(other));
    }
}
