/*
 * Checks how the local advert provider reports the outcome of a rewarded advert through the
 * callback set on RewardedAdInfo.Current. Showing an advert only starts it, and stepping frames
 * lets it end. The outcome is true unless a knob in the settings file declines it.
 */
using Engine;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Services;

[Collection(RuntimeCollection.Name)]
public class RewardedAdTests
{
    [Fact]
    public void The_local_rewarded_advert_ends_rewarded_on_the_next_turn_unless_the_knob_declines_it()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ads = new LocalAdProvider();
        ads.Activate();
        rt.StepFrames(2);
        var outcomes = new List<bool>();

        RewardedAdInfo.Current.Set("prize", outcomes.Add);
        ads.Show(AdType.Rewarded, "Test");
        Assert.Empty(outcomes);   // not while the advert shows
        rt.StepFrames(2);
        Assert.Equal([true], outcomes);
        Assert.Equal("prize", RewardedAdInfo.Current.Reward);

        var knobs = ServiceFiles.PathOf("standins.json");
        Directory.CreateDirectory(Path.GetDirectoryName(knobs)!);
        // The file is written while the provider is already active, so the knob has to take effect
        // without a restart.
        File.WriteAllText(knobs, "{\"AdsRewardedDeclined\": true}");
        try
        {
            RewardedAdInfo.Current.Set("prize", outcomes.Add);
            ads.Show(AdType.Rewarded, "Test");
            rt.StepFrames(2);
            Assert.Equal([true, false], outcomes);
        }
        finally
        {
            File.Delete(knobs);
        }

        ads.Show(AdType.FullScreen, "Test");   // other adverts complete nothing
        rt.StepFrames(2);
        Assert.Equal(2, outcomes.Count);
    }
}
