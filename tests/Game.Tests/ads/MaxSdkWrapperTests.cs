/*
 * Checks the wrapper that turns a mediation service's events into plain callbacks and passes load,
 * show and banner calls on to it. Most tests use the recording service _sdk, whose events are
 * raised by hand and whose Calls list shows what the wrapper asked for, while Recorded writes each
 * callback to _raised. Order matters: the wrapper is built, the service reports initialisation,
 * and only then is Start called, as Started does. Banner events are hooked up by StartBanner, the
 * full-screen ones by Start. The last test runs against the offline service instead.
 */
using Kiln;
using Kiln.Services;
using Tessel;

public sealed class MaxSdkWrapperTests : IDisposable
{
    /// <summary>
    /// One test expects this key in the call list as its first and last four characters and its
    /// length of 86, so a change here must be carried over there.
    /// </summary>
    private const string Key = "K3y-for_tests-0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    private readonly TestHost _host = new();
    private readonly RecordingMediation _sdk = new();
    private readonly List<string> _raised = [];

    public void Dispose() => _host.Dispose();

    /// <summary>Callbacks that write their name (and revenue) to <see cref="_raised"/>.</summary>
    private MaxSdkWrapperBase.Callbacks Recorded() => new()
    {
        OnBannerLoaded = () => _raised.Add("BannerLoaded"),
        OnBannerClicked = () => _raised.Add("BannerClicked"),
        OnBannerRevenuePaid = r => _raised.Add($"BannerRevenuePaid {r}"),
        OnInterstitialLoadFailed = () => _raised.Add("InterstitialLoadFailed"),
        OnInterstitialFailedToDisplay = () => _raised.Add("InterstitialFailedToDisplay"),
        OnInterstitialDisplayed = () => _raised.Add("InterstitialDisplayed"),
        OnInterstitialClicked = () => _raised.Add("InterstitialClicked"),
        OnInterstitialHidden = () => _raised.Add("InterstitialHidden"),
        OnInterstitialRevenuePaid = r => _raised.Add($"InterstitialRevenuePaid {r}"),
        OnRewardedLoadFailed = () => _raised.Add("RewardedLoadFailed"),
        OnRewardedFailedToDisplay = () => _raised.Add("RewardedFailedToDisplay"),
        OnRewardedDisplayed = () => _raised.Add("RewardedDisplayed"),
        OnRewardedClicked = () => _raised.Add("RewardedClicked"),
        OnRewardedReceivedReward = () => _raised.Add("RewardedReceivedReward"),
        OnRewardedHidden = () => _raised.Add("RewardedHidden"),
        OnRewardedRevenuePaid = r => _raised.Add($"RewardedRevenuePaid {r}"),
    };

    private MaxSdkWrapper Started(ConsentDialogState consent = ConsentDialogState.DoesNotApply)
    {
        var wrapper = new MaxSdkWrapper(Recorded(), Key, "inter", "reward", "banner", _sdk);
        // Must come after the constructor and before Start; a Start that comes first leaves
        // interstitials and rewarded ads unusable.
        _sdk.RaiseInitialized(consent);
        wrapper.Start();
        return wrapper;
    }

    private static AdInfo Info(string unit, AdFormat format, double revenue = 0) => new(unit, format, "Test", null, revenue);

    /// <summary>Every event of the service, once, in the order of the callbacks.</summary>
    private void RaiseEveryEvent(double revenue)
    {
        var error = new AdError(AdErrorCode.NoFill, "none");
        _sdk.Banner.RaiseLoaded(Info("banner", AdFormat.Banner));
        _sdk.Banner.RaiseClicked(Info("banner", AdFormat.Banner));
        _sdk.Banner.RaiseRevenuePaid(Info("banner", AdFormat.Banner, revenue));
        _sdk.Interstitial.RaiseLoadFailed("inter", error);
        _sdk.Interstitial.RaiseDisplayFailed(error, Info("inter", AdFormat.Interstitial));
        _sdk.Interstitial.RaiseDisplayed(Info("inter", AdFormat.Interstitial));
        _sdk.Interstitial.RaiseClicked(Info("inter", AdFormat.Interstitial));
        _sdk.Interstitial.RaiseHidden(Info("inter", AdFormat.Interstitial));
        _sdk.Interstitial.RaiseRevenuePaid(Info("inter", AdFormat.Interstitial, revenue));
        _sdk.Rewarded.RaiseLoadFailed("reward", error);
        _sdk.Rewarded.RaiseDisplayFailed(error, Info("reward", AdFormat.Rewarded));
        _sdk.Rewarded.RaiseDisplayed(Info("reward", AdFormat.Rewarded));
        _sdk.Rewarded.RaiseClicked(Info("reward", AdFormat.Rewarded));
        _sdk.Rewarded.RaiseReceivedReward(new AdReward("coins", 50), Info("reward", AdFormat.Rewarded));
        _sdk.Rewarded.RaiseHidden(Info("reward", AdFormat.Rewarded));
        _sdk.Rewarded.RaiseRevenuePaid(Info("reward", AdFormat.Rewarded, revenue));
    }

    private static readonly string[] EveryCallbackButRevenue =
    [
        "BannerLoaded", "BannerClicked", "InterstitialLoadFailed", "InterstitialFailedToDisplay", "InterstitialDisplayed",
        "InterstitialClicked", "InterstitialHidden", "RewardedLoadFailed", "RewardedFailedToDisplay", "RewardedDisplayed",
        "RewardedClicked", "RewardedReceivedReward", "RewardedHidden",
    ];

    [Fact]
    public void Each_event_raises_the_callback_of_its_name_and_revenue_only_when_above_zero()
    {
        var wrapper = Started();
        // Start alone does not connect the banner events, so without this call the three banner
        // callbacks would be missing.
        wrapper.StartBanner();
        RaiseEveryEvent(revenue: 0);
        Assert.Equal(EveryCallbackButRevenue, _raised);

        _raised.Clear();
        RaiseEveryEvent(revenue: 0.25);
        // The filter drops the thirteen plain callbacks, which are raised again alongside the
        // revenue.
        Assert.Equal(["BannerRevenuePaid 0.25", "InterstitialRevenuePaid 0.25", "RewardedRevenuePaid 0.25"], _raised.Where(r => r.Contains("Revenue")));
    }

    [Fact]
    public void Starting_twice_and_starting_the_banner_twice_register_twice_so_each_event_reaches_its_callback_twice()
    {
        var wrapper = Started();
        wrapper.Start();
        wrapper.StartBanner();
        wrapper.StartBanner();
        RaiseEveryEvent(revenue: 0);
        // Both registrations answer within one event, so the names come in pairs (A, A, B, B) and
        // not as the whole list twice.
        Assert.Equal(EveryCallbackButRevenue.SelectMany(c => new[] { c, c }), _raised);
    }

    [Fact]
    public void Started_before_the_service_reports_initialisation_the_full_screen_formats_stay_unusable()
    {
        var wrapper = new MaxSdkWrapper(Recorded(), Key, "inter", "reward", "banner", _sdk);
        Assert.False(wrapper.SdkReady);
        wrapper.Start();
        _sdk.RaiseInitialized(ConsentDialogState.DoesNotApply);
        // The service now claims ready ads, so the false values below come from the wrapper
        // itself.
        _sdk.InterstitialReady = _sdk.RewardedReady = true;
        Assert.True(wrapper.SdkReady);
        Assert.False(wrapper.InterstitialReady);
        Assert.False(wrapper.RewardedReady);
        wrapper.LoadInterstitial();
        wrapper.LoadRewarded();
        wrapper.ShowInterstitial();
        wrapper.ShowRewarded();
        RaiseEveryEvent(revenue: 1);
        // Only the two calls made on construction are recorded: no load or show got through.
        Assert.Equal(["SetSdkKey K3y-…6789 (86 characters)", "InitializeSdk"], _sdk.Calls);
        // The two failures answer the show calls. RaiseEveryEvent adds nothing, since the early
        // Start hooked up no events and StartBanner was never called.
        Assert.Equal(["InterstitialLoadFailed", "RewardedLoadFailed"], _raised);
    }

    [Fact]
    public void Without_a_key_it_reports_ready_with_an_error_and_no_format_ever_works()
    {
        // The capture must be open before the constructor runs, because the error is logged there.
        using var log = Log.Capture();
        var wrapper = new MaxSdkWrapper(Recorded(), "", "inter", "reward", "banner", _sdk);
        Assert.Equal(["MaxSdkWrapper: key is empty."], log.Errors);
        // Readiness is reported although the service was never initialised, so code that waits for
        // SdkReady goes on instead of waiting for ever.
        Assert.True(wrapper.SdkReady);
        wrapper.Start();
        Assert.False(wrapper.StartBanner());
        wrapper.HideBanner();
        wrapper.LoadInterstitial();
        wrapper.ShowInterstitial();
        wrapper.ShowRewarded();
        wrapper.ShowMediationDebugger();
        // Neither a key nor an initialisation reached the service; the debugger call is the only
        // one passed on.
        Assert.Equal(["ShowMediationDebugger"], _sdk.Calls);
        Assert.Equal(["InterstitialLoadFailed", "RewardedLoadFailed"], _raised);
    }

    [Fact]
    public void The_banner_is_created_at_the_bottom_centre_on_white_at_eighty_percent_and_shown_yet_the_result_is_false()
    {
        var wrapper = new MaxSdkWrapper(Recorded(), Key, "inter", "reward", "banner", _sdk);
        // Before initialisation the call creates nothing. It returns false here and again after
        // the banner is shown, so the result does not tell a caller whether there is a banner.
        Assert.False(wrapper.StartBanner());
        Assert.DoesNotContain(_sdk.Calls, c => c.StartsWith("CreateBanner"));
        _sdk.RaiseInitialized(ConsentDialogState.DoesNotApply);
        // Drops the key and initialisation calls, so the list below holds banner calls only. Start
        // is not needed for them.
        _sdk.Calls.Clear();
        Assert.False(wrapper.StartBanner());
        wrapper.HideBanner();
        Assert.Equal(["CreateBanner banner BottomCenter", "SetBannerBackgroundColor banner 1 1 1 0.8", "ShowBanner banner", "HideBanner banner"], _sdk.Calls);
    }

    [Theory]
    [InlineData(ConsentDialogState.Applies, true)]
    [InlineData(ConsentDialogState.DoesNotApply, false)]
    [InlineData(ConsentDialogState.Unknown, null)]
    public void The_consent_state_is_logged_kept_and_a_needed_consent_is_recorded_at_start(ConsentDialogState state, bool? needs)
    {
        using var log = Log.Capture();
        var wrapper = Started(state);
        Assert.Equal(needs, wrapper.NeedsGdprConsent);
        Assert.Contains("MaxSdkWrapper: ConsentDialogState = " + state, log.Messages);
        // Comparing with true makes both false and null count as no, so consent is recorded for
        // Applies alone, not for Unknown.
        Assert.Equal(needs == true, _sdk.Calls.Contains("SetHasUserConsent True"));
        Assert.Equal(needs == true, log.Messages.Contains("MaxSdkWrapper.Start() : MaxSdk.SetHasUserConsent(true)"));
    }

    [Fact]
    public void A_ready_ad_is_shown_through_the_service_and_one_not_ready_raises_the_load_failure()
    {
        using var log = Log.Capture();
        var wrapper = Started();
        wrapper.LoadInterstitial();
        wrapper.LoadRewarded();
        // The service has no ad ready yet, so these two shows raise the load failures and never
        // reach it; the second pair does.
        wrapper.ShowInterstitial();
        wrapper.ShowRewarded();
        _sdk.InterstitialReady = _sdk.RewardedReady = true;
        wrapper.ShowInterstitial();
        wrapper.ShowRewarded();
        Assert.Equal(["InterstitialLoadFailed", "RewardedLoadFailed"], _raised);
        // Skips the key and initialisation calls of the constructor.
        Assert.Equal(["LoadInterstitial inter", "LoadRewardedAd reward", "ShowInterstitial inter", "ShowRewardedAd reward"], _sdk.Calls.Skip(2));
        // The dot in the prefix keeps out messages that begin with MaxSdkWrapper.
        Assert.Equal(["MaxSdk.ShowInterstitial", "MaxSdk.ShowRewarded"], log.Messages.Where(m => m.StartsWith("MaxSdk.")));
    }

    [Fact]
    public void Over_the_offline_service_an_interstitial_goes_from_load_to_hidden_with_its_revenue()
    {
        // With no service passed in, the wrapper works on PlatformServices.Mediation, the same
        // object that is fetched below to close the ad.
        var wrapper = new MaxSdkWrapper(Recorded(), Key, "inter", "reward", "banner");
        Assert.True(_host.Host.StepUntil(() => wrapper.SdkReady, 120));
        wrapper.Start();
        var service = (OfflineMediationService)PlatformServices.Mediation;
        // A load here may fail, so up to ten are tried. Each wait ends on success, on failure or
        // after 300 frames.
        for (int attempt = 0; attempt < 10 && !wrapper.InterstitialReady; attempt++)
        {
            wrapper.LoadInterstitial();
            _host.Host.StepUntil(() => wrapper.InterstitialReady || _raised.Contains("InterstitialLoadFailed"), 300);
            // An old failure left in the list would end the next wait at once and would also spoil
            // the final comparison.
            _raised.Remove("InterstitialLoadFailed");
        }
        wrapper.ShowInterstitial();
        // Gives the service a frame to display the ad before it is closed.
        _host.Host.Step();
        service.CloseFullscreenAd();
        Assert.Equal(["InterstitialDisplayed", "InterstitialRevenuePaid", "InterstitialHidden"], _raised.Select(r => r.Split(' ')[0]));
    }
}
