using Engine;

namespace Game.Shell;

/// <summary>
/// The scene's daily rewards: when it wakes it builds the rules over the preferences from its authored list, with the
/// clock for calendar dates at hand for the times a caller asks about. Without a list it logs the error and stays idle.
/// </summary>
public sealed class DailyRewardsController : ScriptBehaviour
{
    public const string MissingConfigMessage = "DailyRewardsController: DailyRewardsConfig is missing.";

    public DailyRewardsConfig? config;

    /// <summary>Authored with the list; the time provider below already falls back to the device clock.</summary>
    public bool fallbackToDeviceTime = true;

    /// <summary>Authored; the time provider is resolved from the services instead.</summary>
    public ServerDateTimeService? serverDateTimeService;

    private IDateTimeProvider? timeProvider;
    private IDailyRewardsStorage? storage;
    private DailyRewardsService? service;

    /// <summary>The rules; none without a list.</summary>
    public DailyRewardsService? Service => service;

    /// <summary>The clock for calendar dates (the server clock); none without a list.</summary>
    public IDateTimeProvider? TimeProvider => timeProvider;

    protected override void Awake()
    {
        if (config == null)
        {
            Debug.LogError(MissingConfigMessage + " (" + name + ")");
            return;
        }
        timeProvider = GameServicesContainer.Default.Resolve<IDateTimeProvider>();
        storage = new PrefsDailyRewardsStorage(config.StorageKeyPrefix);
        service = new DailyRewardsService(config, storage);
    }
}
