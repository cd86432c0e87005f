namespace Game.Shell;

/// <summary>Where the daily-rewards progress is kept.</summary>
public interface IDailyRewardsStorage
{
    DailyRewardsState Load();

    void Save(DailyRewardsState state);

    void Clear();
}
