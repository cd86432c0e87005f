using System.Collections;
using System.Globalization;
using Engine;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// Decides, once a second of real time while the game sits in its main menu, whether to ask the player for a rating.
/// The game's own question ("Do you enjoy this game?") comes first; only a player who answers yes is sent on to the
/// store's review flow, and one who answers no is left alone until the answer expires. The delays and switches are
/// the live remote settings (<see cref="RemoteConfig.Default"/>, read at each check), the dates come from the server
/// clock, and the answers and time stamps are kept in the saved profile. At most one prompt a run, except that a yes
/// re-arms the check once for the store.
/// </summary>
public sealed class ReviewService : ScriptBehaviour, IReviewService
{
    /// <summary>Seconds of <see cref="IDateTimeProvider.TimeSinceStartup"/> before the first check may do anything.</summary>
    public const float SafeInitDelay = 15f;

    /// <summary>Seconds after a yes before the check goes on to the store.</summary>
    public const float PassedRecheckDelay = 1f;

    /// <summary>Minutes of play in total before any prompt.</summary>
    public const float MinimumMinutesPlayed = 5f;

    public const float MinimumPerformanceRatio = 3f;

    /// <summary>A rating above this is a yes.</summary>
    public const int NegativeRatingMax = 3;

    private IInAppReviewPrompt inAppReviewPrompt = null!;
    private IDateTimeProvider reviewDateTimeProvider = null!;
    private IInternalReviewPrompt? internalReviewPrompt;
    private IAnalyticsLogger? analyticsLogger;
    private IGameManager? gameManager;

    /// <summary>No prompt is considered before this reading of the clock's <see cref="IDateTimeProvider.TimeSinceStartup"/>.</summary>
    public float requestReviewSafeInit;

    /// <summary>A prompt was shown, requested or skipped in this run; while set no check does anything.</summary>
    public bool reviewRequested;

    protected override void Awake()
    {
        var services = GameServicesContainer.Default;
        inAppReviewPrompt = services.Resolve<IInAppReviewPrompt>();
        reviewDateTimeProvider = services.Resolve<IDateTimeProvider>();
        if (services.TryResolve<IInternalReviewPrompt>(out var internalPrompt)) internalReviewPrompt = internalPrompt;
        if (services.TryResolve<IAnalyticsLogger>(out var logger)) analyticsLogger = logger;
        requestReviewSafeInit = reviewDateTimeProvider.TimeSinceStartup + SafeInitDelay;
    }

    protected override void Start() => StartCoroutine(((IReviewService)this).Start());

    /// <summary>The check routine: a check, then a second of real time, for ever.</summary>
    IEnumerator IReviewService.Start()
    {
        while (true)
        {
            CheckForReview();
            yield return Wait.RealSeconds(1f);
        }
    }

    public void CheckForReview()
    {
        if (!Obj.Alive(reviewDateTimeProvider) || reviewDateTimeProvider.TimeSinceStartup < requestReviewSafeInit) return;
        if (reviewRequested) return;
        // the game manager comes and goes with scenes: kept while it lives, looked up again when it is gone
        if (!Obj.Alive(gameManager)) gameManager = FindGameManager();
        var game = gameManager;
        // the menu first: out of it (in play) the check ends at once
        if (game == null || !game.IsInMainMenu() || !game.IsReady() || !game.IsAuthenticated || game.IsReviewBlocked) return;
        var profile = game.ProfileData;
        if (profile == null) return;
        if (!(profile.ReviewTotalTimePlayed / 60f >= MinimumMinutesPlayed) || !(profile.ReviewPerformanceRatio >= MinimumPerformanceRatio)) return;

        var now = reviewDateTimeProvider.DateAndTime;
        var settings = RemoteConfig.Default;
        if (!settings.InternalReviewsDisabled && Obj.Alive(internalReviewPrompt))
        {
            if (profile.ReviewInternalRating > 0 && profile.ReviewInternalRequestedTicks > 0
                && now >= AddDays(profile.ReviewInternalRequestedTicks, settings.RequestInternalReviewResetDays))
                profile.ReviewInternalRating = 0;

            int rating = profile.ReviewInternalRating;
            if (rating <= 0)
            {
                if (now < AddDays(profile.ReviewInternalRequestedTicks, settings.RequestInternalReviewDelayDays)) return;
                if (!TryShowInternal(profile)) return;
                Debug.Log("Internal review requested");
                profile.ReviewInternalRequestedTicks = now.Ticks;
                reviewRequested = true;
                analyticsLogger?.LogEvent("RequestInternalReview");
                return;
            }
            if (rating <= NegativeRatingMax)
            {
                Debug.Log("Skipped In-app review");
                reviewRequested = true;
                return;
            }
        }

        if (settings.InAppReviewsDisabled || now < AddDays(profile.ReviewRequestedTicks, settings.RequestReviewDelayDays)) return;
        reviewRequested = true;
        Debug.Log("In-app review requested");
        profile.ReviewRequestedTicks = now.Ticks;
        analyticsLogger?.LogEvent("RequestInAppReview");
        inAppReviewPrompt.RequestReview();
    }

    // its own method: the answer's closure over the profile is made only when the question is put, never by a check
    private bool TryShowInternal(IProfileData profile) => internalReviewPrompt!.TryShow(r => OnInternalReviewClosed(profile, r));

    /// <summary>The player's answer to the game's own question.</summary>
    public void OnInternalReviewClosed(IProfileData? profile, int rating)
    {
        if (profile == null) return;
        profile.ReviewInternalRating = rating;
        var text = rating.ToString(CultureInfo.InvariantCulture);
        if (rating <= NegativeRatingMax)
        {
            analyticsLogger?.LogEvent("InternalReviewNotPassed", "Rating", text);
            return;
        }
        Debug.Log("Internal review passed");
        reviewRequested = false;
        requestReviewSafeInit = reviewDateTimeProvider.TimeSinceStartup + PassedRecheckDelay;
        analyticsLogger?.LogEvent("InternalReviewPassed", "Rating", text);
    }

    private static IGameManager? FindGameManager()
    {
        try
        {
            return GameServicesContainer.Default.TryResolve<IGameManager>(out var gm) && Obj.Alive(gm) ? gm : null;
        }
        catch (InvalidOperationException)
        {
            // registered, but no game manager in the scene (yet)
            return null;
        }
    }

    /// <summary>
    /// The local date of a stored tick count plus some days. Both come from outside (the save, the remote settings):
    /// ticks outside the calendar are held to its ends, and a delay that is not a positive number counts as none.
    /// </summary>
    public static DateTime AddDays(long ticks, float days)
    {
        long start = Math.Clamp(ticks, 0L, DateTime.MaxValue.Ticks);
        double add = float.IsFinite(days) && days > 0f ? days * (double)TimeSpan.TicksPerDay : 0d;
        long room = DateTime.MaxValue.Ticks - start;
        return new DateTime(add >= room ? DateTime.MaxValue.Ticks : start + (long)add, DateTimeKind.Local);
    }
}
