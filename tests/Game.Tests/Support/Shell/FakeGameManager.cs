/*
 * Answers a game manager's questions from fields the test sets or from fixed values, and only
 * counts the saves and rewards asked of it.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>A game manager that records what the services ask of it.</summary>
public class FakeGameManager : ScriptBehaviour, IGameManager
{
    public bool AnalyticsReady = true;
    public bool InMenu;
    public int Saves, Rewards;
    public bool ThrustedAds => false;
    public bool IsAuthenticated => false;
    public bool IsReviewBlocked => false;
    public IProfileData? ProfileData => null;
    public bool IsAnalyticsReady => AnalyticsReady;
    public bool IsReady() => true;
    public bool IsInMainMenu() => InMenu;
    /// <summary>
    /// The force flag is ignored: forced and ordinary saves share one count.
    /// </summary>
    public void AutoSave(bool force) => Saves++;
    public void GrantReward() => Rewards++;
}
