namespace Tessel;

/// <summary>
/// What a game needs of an ad service: a banner, interstitials and rewarded ads, and sixteen optional
/// callbacks that report what becomes of them. A plain object: its owner creates it, calls
/// <see cref="Start"/> once, <see cref="Update"/> once per frame and the other operations as it needs.
/// </summary>
public abstract class MaxSdkWrapperBase
{
    /// <summary>The owner's callbacks; each may be absent, and an absent one is skipped.</summary>
    public struct Callbacks
    {
        public Action? OnBannerLoaded;
        public Action? OnBannerClicked;
        public Action<double>? OnBannerRevenuePaid;
        public Action? OnInterstitialLoadFailed;
        public Action? OnInterstitialFailedToDisplay;
        public Action? OnInterstitialDisplayed;
        public Action? OnInterstitialClicked;
        public Action? OnInterstitialHidden;
        public Action<double>? OnInterstitialRevenuePaid;
        public Action? OnRewardedLoadFailed;
        public Action? OnRewardedFailedToDisplay;
        public Action? OnRewardedDisplayed;
        public Action? OnRewardedClicked;
        public Action? OnRewardedReceivedReward;
        public Action? OnRewardedHidden;
        public Action<double>? OnRewardedRevenuePaid;
    }

    /// <summary>The callbacks, copied at construction.</summary>
    public Callbacks callbacks;

    protected MaxSdkWrapperBase(Callbacks callbacks) => this.callbacks = callbacks;

    public abstract void Start();

    /// <summary>Creates and shows the banner; what the result means depends on the implementation.</summary>
    public abstract bool StartBanner();

    public abstract void HideBanner();

    public abstract bool SdkReady { get; }

    /// <summary>Whether a consent dialog applies: true, false, or no value while undecided.</summary>
    public abstract bool? NeedsGdprConsent { get; }

    public abstract bool InterstitialReady { get; }

    public abstract bool RewardedReady { get; }

    public abstract void LoadInterstitial();

    public abstract void LoadRewarded();

    public abstract void ShowInterstitial();

    public abstract void ShowRewarded();

    /// <summary>Once per frame, from the owner.</summary>
    public virtual void Update() { }

    public virtual void ShowMediationDebugger() { }
}
