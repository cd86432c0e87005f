using Engine;

namespace Game.Services;

/// <summary>
/// The settings the remote-settings service can change while the game runs: the spacing of full-screen adverts and
/// the schedule of the two review prompts. <see cref="Default"/> is the one live record; the fetcher rewrites its
/// fields in place, so readers take the field at each decision and never keep a copy. Each field's name is its key
/// in the service.
/// </summary>
public sealed class RemoteConfig : IRemoteConfigRecord<RemoteConfig>
{
    private static RemoteConfig s_default = new();

    static RemoteConfig()
    {
        // A new runtime starts from the compiled defaults, on the same instance.
        StaticState.Register(() => s_default.ResetToCompiledDefaults());
    }

    /// <summary>The live record, made once with the compiled defaults.</summary>
    public static RemoteConfig Default
    {
        get => s_default;
        set => s_default = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Real seconds after start before the first full-screen advert may show.</summary>
    public float AdFirst = 300f;

    /// <summary>Real seconds between two full-screen adverts.</summary>
    public float AdNext = 300f;

    /// <summary>Days after the last in-game rating question before it may show again while no rating is stored.</summary>
    public float RequestInternalReviewDelayDays = 1f;

    /// <summary>Days after the last in-game rating question after which a stored rating is forgotten.</summary>
    public float RequestInternalReviewResetDays = 30f;

    /// <summary>Days after the last store review request before the next one.</summary>
    public float RequestReviewDelayDays = 3f;

    /// <summary>Switches the store review flow off.</summary>
    public bool InAppReviewsDisabled;

    /// <summary>Switches the in-game rating question off.</summary>
    public bool InternalReviewsDisabled;

    /// <summary>Not read by the game; the binder leaves lists alone, so it keeps its default.</summary>
    public List<string> Supporters = new();

    /// <summary>The fields above, in declaration order (a test holds the two together).</summary>
    public static IReadOnlyList<RemoteConfigField<RemoteConfig>> DescribeFields() => new[]
    {
        RemoteConfigField<RemoteConfig>.Of(nameof(AdFirst), static r => r.AdFirst, static (r, v) => r.AdFirst = v),
        RemoteConfigField<RemoteConfig>.Of(nameof(AdNext), static r => r.AdNext, static (r, v) => r.AdNext = v),
        RemoteConfigField<RemoteConfig>.Of(nameof(RequestInternalReviewDelayDays), static r => r.RequestInternalReviewDelayDays, static (r, v) => r.RequestInternalReviewDelayDays = v),
        RemoteConfigField<RemoteConfig>.Of(nameof(RequestInternalReviewResetDays), static r => r.RequestInternalReviewResetDays, static (r, v) => r.RequestInternalReviewResetDays = v),
        RemoteConfigField<RemoteConfig>.Of(nameof(RequestReviewDelayDays), static r => r.RequestReviewDelayDays, static (r, v) => r.RequestReviewDelayDays = v),
        RemoteConfigField<RemoteConfig>.Of(nameof(InAppReviewsDisabled), static r => r.InAppReviewsDisabled, static (r, v) => r.InAppReviewsDisabled = v),
        RemoteConfigField<RemoteConfig>.Of(nameof(InternalReviewsDisabled), static r => r.InternalReviewsDisabled, static (r, v) => r.InternalReviewsDisabled = v),
        RemoteConfigField<RemoteConfig>.Of(nameof(Supporters), static r => r.Supporters, static (r, v) => r.Supporters = v),
    };

    private void ResetToCompiledDefaults()
    {
        var d = new RemoteConfig();
        foreach (var f in RemoteConfigFields<RemoteConfig>.All) f.SetValue(this, f.GetValue(d));
    }
}
