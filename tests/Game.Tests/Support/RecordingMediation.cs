/*
 * Keeps a plain list of the ad commands it is given and does no ad work, so a test can compare
 * what was asked for, and in which order. The two readiness queries answer from settable flags and
 * add no line, so a caller that polls them does not disturb the list. Initialisation has two
 * separate signs, the IsInitialized flag and the event: a test may set the flag alone, or call
 * RaiseInitialized for both.
 */
using Kiln;
using Kiln.Services;

/// <summary>
/// A mediation service that records every call as a line ("CreateBanner banner-1 BottomCenter") and
/// lets a test decide readiness and raise the service's events itself.
/// </summary>
internal sealed class RecordingMediation : IMediationService
{
    public List<string> Calls { get; } = [];

    public event Action<SdkConfiguration>? OnSdkInitializedEvent;

    public bool IsInitialized { get; set; }

    public bool InterstitialReady { get; set; }

    public bool RewardedReady { get; set; }

    public BannerAdEvents Banner { get; } = new();
    public FullscreenAdEvents Interstitial { get; } = new();
    public RewardedAdEvents Rewarded { get; } = new();

    /// <summary>Reports initialisation as a service does.</summary>
    public void RaiseInitialized(ConsentDialogState state)
    {
        // Set before the event is raised, so a handler that reads IsInitialized already sees true.
        // Calling this twice raises the event twice.
        IsInitialized = true;
        OnSdkInitializedEvent?.Invoke(new SdkConfiguration(state));
    }

    /// <summary>
    /// The list holds what SecretText.Mask returns, not the key itself.
    /// </summary>
    public void SetSdkKey(string? sdkKey) => Calls.Add("SetSdkKey " + SecretText.Mask(sdkKey));
    public void InitializeSdk() => Calls.Add("InitializeSdk");
    public void SetHasUserConsent(bool hasUserConsent) => Calls.Add("SetHasUserConsent " + hasUserConsent);
    public void CreateBanner(string? adUnitId, BannerPosition position) => Calls.Add($"CreateBanner {adUnitId} {position}");
    /// <summary>
    /// The components are formatted in the current culture: 0.8 is recorded as "0.8" only where the
    /// decimal separator is a point.
    /// </summary>
    public void SetBannerBackgroundColor(string? adUnitId, Color color) => Calls.Add($"SetBannerBackgroundColor {adUnitId} {color.R} {color.G} {color.B} {color.A}");
    public void ShowBanner(string? adUnitId) => Calls.Add("ShowBanner " + adUnitId);
    public void HideBanner(string? adUnitId) => Calls.Add("HideBanner " + adUnitId);
    public void LoadInterstitial(string? adUnitId) => Calls.Add("LoadInterstitial " + adUnitId);
    public bool IsInterstitialReady(string? adUnitId) => InterstitialReady;
    public void ShowInterstitial(string? adUnitId, string? placement = null, string? customData = null) => Calls.Add("ShowInterstitial " + adUnitId);
    public void LoadRewardedAd(string? adUnitId) => Calls.Add("LoadRewardedAd " + adUnitId);
    public bool IsRewardedAdReady(string? adUnitId) => RewardedReady;
    public void ShowRewardedAd(string? adUnitId, string? placement = null, string? customData = null) => Calls.Add("ShowRewardedAd " + adUnitId);
    public void ShowMediationDebugger() => Calls.Add("ShowMediationDebugger");
}
