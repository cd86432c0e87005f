/*
 * Pins the numbers behind ParticleFXType, since content stores a kind as its number and
 * renumbering would make saved content show a different effect.
 */
using Game.Presentation;

namespace Game.Tests.Presentation;

public class ParticleFXTypeTests
{
    [Theory]
    [InlineData(ParticleFXType.None, 0)]
    [InlineData(ParticleFXType.HeavyBulletWhoosh, 60)]
    [InlineData(ParticleFXType.WoodChopImpact, 18)]
    [InlineData(ParticleFXType.GrenadeExplosion, 27)]
    [InlineData(ParticleFXType.BulletExplosiveImpact, 59)]
    [InlineData(ParticleFXType.BurnDecal, 61)]
    public void Kinds_keep_the_numbers_content_stores(ParticleFXType kind, int value) => Assert.Equal(value, (int)kind);

    [Fact]
    public void There_are_53_kinds_and_the_unused_numbers_stay_unused()
    {
        // From 0 to 61 there are 62 numbers, and nine gaps leave 53. A new kind must raise this
        // count.
        var values = Enum.GetValues<ParticleFXType>();
        Assert.Equal(53, values.Length);
        foreach (int gap in new[] { 10, 14, 19, 20, 22, 31, 37, 44, 46 })
            Assert.False(Enum.IsDefined(typeof(ParticleFXType), gap), $"{gap} must not name a kind");
    }
}
