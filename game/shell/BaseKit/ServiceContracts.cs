using System.Collections;
using Game.Services;

namespace Game.Shell;

/// <summary>The game as the base kit's services see it; implemented by the game manager.</summary>
public interface IGameManager
{
    /// <summary>The system language is one of the Chinese ones; the review prompts read it.</summary>
    bool ThrustedAds { get; }

    /// <summary>The player is signed in to the games service.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Review prompts are withheld.</summary>
    bool IsReviewBlocked { get; }

    /// <summary>The profile values the review scheduler reads and writes; none while no profile is loaded.</summary>
    IProfileData? ProfileData { get; }

    /// <summary>The analytics service has started.</summary>
    bool IsAnalyticsReady { get; }

    /// <summary>Start-up finished and a profile exists.</summary>
    bool IsReady();

    bool IsInMainMenu();

    void AutoSave(bool force);

    /// <summary>Marks a rewarded advert's reward as pending.</summary>
    void GrantReward();
}

/// <summary>The profile values the review prompts read and write; the saved profile's global statistics implement it.</summary>
public interface IProfileData
{
    /// <summary>Real time played in total over all characters, in seconds.</summary>
    float ReviewTotalTimePlayed { get; }

    /// <summary>Must be at least 3 for any prompt.</summary>
    float ReviewPerformanceRatio { get; }

    /// <summary>When the internal question was last shown, as local date-time ticks; 0 = never.</summary>
    long ReviewInternalRequestedTicks { get; set; }

    /// <summary>The last answer to the internal question (5 yes, 1 no); 0 = none.</summary>
    int ReviewInternalRating { get; set; }

    /// <summary>When the store review flow was last requested, as local date-time ticks; 0 = never.</summary>
    long ReviewRequestedTicks { get; set; }
}

/// <summary>One analytics event parameter.</summary>
public sealed class AnalyticsEventParameter
{
    public AnalyticsEventParameter(string? name, string? value)
    {
        Name = name;
        Value = value;
    }

    public string? Name { get; }

    public string? Value { get; }
}

/// <summary>The analytics interface of the base kit's services.</summary>
public interface IAnalyticsLogger
{
    void LogEvent(string? eventName);

    void LogEvent(string? eventName, string? parameterName, string? parameterValue);

    void LogEvent(string? eventName, IReadOnlyList<AnalyticsEventParameter>? parameters);
}

/// <summary>The store's in-app review flow.</summary>
public interface IInAppReviewPrompt
{
    void RequestReview();
}

/// <summary>The game's own "do you enjoy this game?" question.</summary>
public interface IInternalReviewPrompt
{
    /// <summary>True when the question was put on screen; <paramref name="onReviewClosed"/> receives the rating.</summary>
    bool TryShow(Action<int> onReviewClosed);
}

public enum AdType
{
    None = 0,
    Banner = 1,
    FullScreen = 2,
    Rewarded = 3,
}

/// <summary>The game-side advert policy the advert provider asks.</summary>
public interface IAdManager
{
    bool IsReady { get; }

    /// <summary>Seconds before the first full-screen advert.</summary>
    float FullScreenFirstDelay { get; }

    /// <summary>Seconds between full-screen adverts.</summary>
    float FullScreenNextDelay { get; }

    bool IsAdDisabled(AdType adType);

    /// <summary>A save point before a rewarded advert.</summary>
    void AutoSave();

    void GrantReward();

    /// <summary>The provider's update pass may step <paramref name="unit"/> now.</summary>
    bool IsEligibleToUpdate(IAdUnit? unit);
}

/// <summary>Fetches the remotely tuned settings; a scene service.</summary>
public interface IRemoteConfigFetcher
{
}

/// <summary>The clock for calendar dates; a scene service.</summary>
public interface IDateTimeProvider
{
    /// <summary>Scaled game time since start-up, in seconds.</summary>
    float TimeSinceStartup { get; }

    /// <summary>The synchronised local time once a sync has worked, else the device's local time.</summary>
    DateTime DateAndTime { get; }
}

/// <summary>The cloud-services start-up; a scene service.</summary>
public interface IGamingService
{
}

/// <summary>Decides when to ask the player for a rating; a scene service.</summary>
public interface IReviewService
{
    /// <summary>The check routine.</summary>
    IEnumerator Start();

    void CheckForReview();
}
