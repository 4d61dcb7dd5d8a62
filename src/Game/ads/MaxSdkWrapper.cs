/*
 * Forwards the owner's ad requests to the platform's mediation service and turns the service's
 * events into the owner's callbacks. The constructor starts the service, whose answer arrives as
 * an event and makes SdkReady true. Only after that does Start attach the interstitial and
 * rewarded handlers, for the kinds that have a unit id, and set the flags that open their load and
 * show calls. The owner therefore polls SdkReady, calls Start, loads, polls the ready property and
 * shows. The banner depends only on sdkInitialized and its own unit id, so it does not need Start.
 */
using Kiln;
using Kiln.Services;

namespace Tessel;

/// <summary>
/// The ad service over the platform's mediation service. Its handlers are added to the service's
/// event lists and never removed: a second <see cref="Start"/> or <see cref="StartBanner"/> adds them
/// again, and every later event then reaches its callback twice. No load is retried here; a retry after
/// a failed load is the owner's, from its callback.
/// </summary>
public class MaxSdkWrapper : MaxSdkWrapperBase
{
    public bool sdkInitialized;
    /// <summary>
    /// Set by Start once the handlers are attached; nothing here clears it. Until then
    /// InterstitialReady is false and LoadInterstitial does nothing. The rewarded flag works the
    /// same way.
    /// </summary>
    public bool interstitialInitialized;
    public bool rewardedInitialized;
    public string? interstitialUnitId;
    public string? rewardedUnitId;
    public string? bannerUnitId;
    /// <summary>
    /// Has no value before the service reports, and also when it reports a state other than the two
    /// known ones, so it tells something only once SdkReady is true.
    /// </summary>
    public bool? needsConsentDialog;

    private readonly IMediationService _sdk;

    /// <param name="sdk">The mediation service; the running engine's when null.</param>
    public MaxSdkWrapper(Callbacks callbacks, string? sdkKey, string? interstitialUnitId, string? rewardedUnitId,
        string? bannerUnitId, IMediationService? sdk = null) : base(callbacks)
    {
        _sdk = sdk ?? PlatformServices.Mediation;
        if (string.IsNullOrEmpty(sdkKey))
        {
            Log.Error("MaxSdkWrapper: key is empty.");
            // Reporting ready lets an owner that waits for SdkReady go on without ads. The unit
            // ids stay null on this path, so Start attaches nothing and a show request ends in the
            // load-failed callback.
            sdkInitialized = true;
            return;
        }
        this.interstitialUnitId = interstitialUnitId;
        this.rewardedUnitId = rewardedUnitId;
        this.bannerUnitId = bannerUnitId;
        // Attached before InitializeSdk, so that an initialisation that completes at once is not
        // missed.
        _sdk.OnSdkInitializedEvent += OnSdkInitialized;
        _sdk.SetSdkKey(sdkKey);
        _sdk.InitializeSdk();
    }

    private void OnSdkInitialized(SdkConfiguration configuration)
    {
        Log.Info("MaxSdkWrapper: ConsentDialogState = " + configuration.ConsentDialogState);
        needsConsentDialog = configuration.ConsentDialogState switch
        {
            ConsentDialogState.Applies => true,
            ConsentDialogState.DoesNotApply => false,
            _ => null,
        };
        // Set last, after the consent answer is stored: whoever sees SdkReady true also sees the
        // final NeedsGdprConsent.
        sdkInitialized = true;
    }

    public override void Start()
    {
        if (NeedsGdprConsent == true)
        {
            Log.Info("MaxSdkWrapper.Start() : MaxSdk.SetHasUserConsent(true)");
            _sdk.SetHasUserConsent(true);
        }
        // Called before the service is ready, Start skips this block and the next, and loads stay
        // switched off until it is called again.
        if (sdkInitialized && !string.IsNullOrEmpty(interstitialUnitId))
        {
            var e = _sdk.Interstitial;
            e.OnAdLoadFailedEvent += OnInterstitialLoadFailed;
            e.OnAdDisplayFailedEvent += OnInterstitialFailedToDisplay;
            e.OnAdDisplayedEvent += OnInterstitialDisplayed;
            e.OnAdClickedEvent += OnInterstitialClicked;
            e.OnAdHiddenEvent += OnInterstitialHidden;
            e.OnAdRevenuePaidEvent += OnInterstitialRevenuePaid;
            interstitialInitialized = true;
        }
        if (sdkInitialized && !string.IsNullOrEmpty(rewardedUnitId))
        {
            var e = _sdk.Rewarded;
            e.OnAdLoadFailedEvent += OnRewardedLoadFailed;
            e.OnAdDisplayFailedEvent += OnRewardedFailedToDisplay;
            e.OnAdDisplayedEvent += OnRewardedDisplayed;
            e.OnAdClickedEvent += OnRewardedClicked;
            e.OnAdReceivedRewardEvent += OnRewardedReceivedReward;
            e.OnAdHiddenEvent += OnRewardedHidden;
            e.OnAdRevenuePaidEvent += OnRewardedRevenuePaid;
            rewardedInitialized = true;
        }
    }

    /// <summary>Creates and shows the banner when the service is ready and there is a banner unit; false on every path.</summary>
    public override bool StartBanner()
    {
        if (!sdkInitialized || string.IsNullOrEmpty(bannerUnitId)) return false;
        var e = _sdk.Banner;
        // The handlers go on before CreateBanner, so that the banner's first load is reported as
        // well.
        e.OnAdClickedEvent += OnBannerClicked;
        e.OnAdLoadedEvent += OnBannerLoaded;
        e.OnAdRevenuePaidEvent += OnBannerRevenuePaid;
        _sdk.CreateBanner(bannerUnitId, BannerPosition.BottomCenter);
        _sdk.SetBannerBackgroundColor(bannerUnitId, new Color(1f, 1f, 1f, 0.8f));
        _sdk.ShowBanner(bannerUnitId);
        return false;
    }

    public override void HideBanner()
    {
        if (sdkInitialized && !string.IsNullOrEmpty(bannerUnitId)) _sdk.HideBanner(bannerUnitId);
    }

    public override bool SdkReady => sdkInitialized;

    public override bool? NeedsGdprConsent => needsConsentDialog;

    /// <summary>
    /// The flag is tested first: it is set only after the unit id was found non-empty, so the
    /// service is not asked about a missing unit.
    /// </summary>
    public override bool InterstitialReady => interstitialInitialized && _sdk.IsInterstitialReady(interstitialUnitId);

    public override bool RewardedReady => rewardedInitialized && _sdk.IsRewardedAdReady(rewardedUnitId);

    public override void LoadInterstitial()
    {
        // Before a Start that took effect this does nothing and raises no callback, so an owner
        // waiting for a result would wait for good.
        if (interstitialInitialized) _sdk.LoadInterstitial(interstitialUnitId);
    }

    public override void LoadRewarded()
    {
        if (rewardedInitialized) _sdk.LoadRewardedAd(rewardedUnitId);
    }

    /// <summary>
    /// When no ad is ready the load-failed callback runs inside this call, so a new load that the
    /// owner starts from it is requested before this method returns.
    /// </summary>
    public override void ShowInterstitial()
    {
        if (InterstitialReady)
        {
            Log.Info("MaxSdk.ShowInterstitial");
            _sdk.ShowInterstitial(interstitialUnitId, null, null);
        }
        else callbacks.OnInterstitialLoadFailed?.Invoke();
    }

    public override void ShowRewarded()
    {
        // Readiness is asked of the service again at this moment, so an ad that was ready earlier
        // but no longer is ends in the load-failed callback instead of a show.
        if (RewardedReady)
        {
            Log.Info("MaxSdk.ShowRewarded");
            _sdk.ShowRewardedAd(rewardedUnitId, null, null);
        }
        else callbacks.OnRewardedLoadFailed?.Invoke();
    }

    public override void ShowMediationDebugger()
    {
        if (sdkInitialized) _sdk.ShowMediationDebugger();
    }

    // ---- the service's events ----

    private void OnBannerClicked(string adUnitId, AdInfo info) => callbacks.OnBannerClicked?.Invoke();

    /// <summary>
    /// Like the other handlers, it reads the callback from the field when the event arrives, so a
    /// delegate replaced in callbacks takes effect from the next event on.
    /// </summary>
    private void OnBannerLoaded(string adUnitId, AdInfo info) => callbacks.OnBannerLoaded?.Invoke();

    private void OnBannerRevenuePaid(string adUnitId, AdInfo info) => Revenue(callbacks.OnBannerRevenuePaid, info);

    private void OnInterstitialLoadFailed(string adUnitId, AdError error) => callbacks.OnInterstitialLoadFailed?.Invoke();

    private void OnInterstitialFailedToDisplay(string adUnitId, AdError error, AdInfo info) => callbacks.OnInterstitialFailedToDisplay?.Invoke();

    private void OnInterstitialDisplayed(string adUnitId, AdInfo info) => callbacks.OnInterstitialDisplayed?.Invoke();

    private void OnInterstitialClicked(string adUnitId, AdInfo info) => callbacks.OnInterstitialClicked?.Invoke();

    private void OnInterstitialHidden(string adUnitId, AdInfo info) => callbacks.OnInterstitialHidden?.Invoke();

    private void OnInterstitialRevenuePaid(string adUnitId, AdInfo info) => Revenue(callbacks.OnInterstitialRevenuePaid, info);

    private void OnRewardedLoadFailed(string adUnitId, AdError error) => callbacks.OnRewardedLoadFailed?.Invoke();

    private void OnRewardedFailedToDisplay(string adUnitId, AdError error, AdInfo info) => callbacks.OnRewardedFailedToDisplay?.Invoke();

    private void OnRewardedDisplayed(string adUnitId, AdInfo info) => callbacks.OnRewardedDisplayed?.Invoke();

    private void OnRewardedClicked(string adUnitId, AdInfo info) => callbacks.OnRewardedClicked?.Invoke();

    /// <summary>
    /// The reward's details are not passed on; the owner learns only that one was earned.
    /// </summary>
    private void OnRewardedReceivedReward(string adUnitId, AdReward reward, AdInfo info) => callbacks.OnRewardedReceivedReward?.Invoke();

    private void OnRewardedHidden(string adUnitId, AdInfo info) => callbacks.OnRewardedHidden?.Invoke();

    private void OnRewardedRevenuePaid(string adUnitId, AdInfo info) => Revenue(callbacks.OnRewardedRevenuePaid, info);

    private static void Revenue(Action<double>? callback, AdInfo info)
    {
        // Only positive amounts are reported: 0.012 reaches the callback, 0 or -1 does not, so the
        // owner can add up what it receives without checking it.
        if (info.Revenue > 0) callback?.Invoke(info.Revenue);
    }
}
