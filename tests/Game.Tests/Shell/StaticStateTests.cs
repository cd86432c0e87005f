/*
 * Runs two headless runtimes one after the other in one process. The first dirties the singleton,
 * the service container, the transform version, the time settings and the main-thread queue; after
 * its disposal the second must see defaults.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

[Collection(RuntimeCollection.Name)]
public class StaticStateTests
{
    [Fact]
    public void A_new_runtime_starts_from_clean_statics()
    {
        int posted = 0;
        using (var rt = EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            new GameObject("m").AddComponent<Manager>();
            Assert.NotNull(Manager.Instance);
            GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
            // No frame is stepped before disposal, so this callback is still queued; the second
            // runtime's frames would run it if the queue survived.
            MainThread.Post(() => posted++);
            new GameObject("t").transform.position = Vector3.one;
            Time.timeScale = 0.25f;
            Application.vSyncCount = 2;
        }

        using (var rt = EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            Assert.Null(Manager.Instance);
            Assert.False(GameServicesContainer.Default.TryResolve<IGameObjectLifetimeService>(out _));
            Assert.Equal(0, Transform.Version);
            Assert.Equal(1f, Time.timeScale);
            Assert.Equal(1, Application.vSyncCount);
            rt.StepFrames(2);
            Assert.Equal(0, posted);
        }
    }
}
