/*
 * Checks the pacing of full-screen adverts: LocalAdProvider is asked for one on every frame, and
 * the shows it grants are recognised by its log line. One test drives it with a fixed policy, the
 * other with AdManager, whose delays come from RemoteConfig. In both, the policy is registered in
 * the container before the provider is activated, and two frames pass before the first request.
 */
using Engine;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Services;

[Collection(RuntimeCollection.Name)]
public class FullScreenAdPacingTests
{
    private sealed class Policy : IAdManager
    {
        public bool Disabled;
        public bool IsReady => true;
        public float FullScreenFirstDelay => 2f;
        public float FullScreenNextDelay => 3f;
        public bool IsAdDisabled(AdType adType) => Disabled;
        public void AutoSave() { }
        public void GrantReward() { }
    }

    [Fact]
    public void Asking_every_frame_shows_the_first_advert_after_the_first_delay_then_one_per_next_delay_and_none_while_forbidden()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var policy = new Policy();
        GameServicesContainer.Default.AddSingleton<IAdManager>(policy);
        var ads = new LocalAdProvider();
        ads.Activate();
        rt.StepFrames(2);
        var shown = new List<float>();
        void Tick(float seconds)
        {
            for (float t = 0f; t < seconds; t += 1f / 60f)
            {
                // The log count rising across the call marks a show, so the time noted is that of
                // the frame that asked.
                int before = rt.Log.Count("Ads (local): would show FullScreen (FullScreen)");
                ads.ShowFullScreenAd();
                if (rt.Log.Count("Ads (local): would show FullScreen (FullScreen)") > before) shown.Add(Time.realtimeSinceStartup);
                rt.StepFrames(1, 1f / 60f);
            }
        }

        // Shows fall due near 2 s and 5 s; the next, near 8 s, lies beyond this run.
        Tick(6.5f);
        Assert.Equal(2, shown.Count);
        Assert.InRange(shown[0], 2f, 2.1f);
        Assert.InRange(shown[1] - shown[0], 3f, 3.1f);

        policy.Disabled = true;
        // Runs to about 10.5 s, past the 8 s at which a third show would be due, so the unchanged
        // count is down to Disabled.
        Tick(4f);
        Assert.Equal(2, shown.Count);
    }

    [Fact]
    public void The_policy_reads_the_remote_delays_at_each_query_so_a_new_AdNext_applies_from_the_next_show_on()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameServicesContainer.Default.AddTransient<IAdManager, AdManager>();
        var policy = new AdManager();
        Assert.Equal((300f, 300f), (policy.FullScreenFirstDelay, policy.FullScreenNextDelay));
        RemoteConfig.Default.AdFirst = 2f;
        RemoteConfig.Default.AdNext = 3f;
        // The same instance answers with the new values, which it could not do if it had kept the
        // first ones.
        Assert.Equal((2f, 3f), (policy.FullScreenFirstDelay, policy.FullScreenNextDelay));

        var ads = new LocalAdProvider();
        ads.Activate();
        rt.StepFrames(2);
        var shown = new List<int>();
        const string line = "Ads (local): would show FullScreen (FullScreen)";
        // Four shows are expected by about 9 s (2 + 3 + 3 + 1); the 20 s bound ends the loop if
        // they stop coming.
        while (shown.Count < 4 && Time.realtimeSinceStartup < 20f)
        {
            int before = rt.Log.Count(line);
            ads.ShowFullScreenAd();
            if (rt.Log.Count(line) > before)
            {
                shown.Add(Time.frameCount);
                if (shown.Count == 2) RemoteConfig.Default.AdNext = 1f; // arrives while the wait after the second show runs
            }
            rt.StepFrames(1, 1f / 60f);
        }

        // in frames of 1/60 s; a due time that falls on a frame may be met one frame late by rounding
        Assert.Equal(4, shown.Count);
        Assert.InRange(shown[0], 120, 121);
        Assert.InRange(shown[1] - shown[0], 180, 181);
        // The wait begun at the second show keeps its 3 s, 180 frames; the 1 s set meanwhile first
        // counts after the third show.
        Assert.InRange(shown[2] - shown[1], 180, 181);
        Assert.InRange(shown[3] - shown[2], 60, 61);
    }
}
