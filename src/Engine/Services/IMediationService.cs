using Kiln;

namespace Kiln.Services;

/// <summary>
/// An ad-mediation service: initialised once with the app's key, it serves banners, interstitials
/// and rewarded ads per ad unit and reports what happens to them through the events of each format.
/// Every call is made on the game's thread, and every event is raised on it, between frames' ticks
/// (never from inside the call that caused it). Calls with an empty or malformed ad unit identifier
/// are refused with an error, never with an exception.
/// </summary>
public interface IMediationService
{
    /// <summary>Raised when initialisation has completed (again after every later <see cref="InitializeSdk"/>).</summary>
    event Action<SdkConfiguration>? OnSdkInitializedEvent;

    /// <summary>Whether initialisation has completed.</summary>
    bool IsInitialized { get; }

    /// <summary>Sets the app's key; it must come before <see cref="InitializeSdk"/>.</summary>
    void SetSdkKey(string? sdkKey);

    /// <summary>Starts initialisation with the key set before; completes later with <see cref="OnSdkInitializedEvent"/>.</summary>
    void InitializeSdk();

    /// <summary>Records whether the user consents to personalised ads.</summary>
    void SetHasUserConsent(bool hasUserConsent);

    BannerAdEvents Banner { get; }
    FullscreenAdEvents Interstitial { get; }
    RewardedAdEvents Rewarded { get; }

    /// <summary>Creates (hidden) and starts loading the banner of <paramref name="adUnitId"/>.</summary>
    void CreateBanner(string? adUnitId, BannerPosition position);

    /// <summary>The colour of the strip behind the banner (red, green, blue, opacity).</summary>
    void SetBannerBackgroundColor(string? adUnitId, Color color);

    void ShowBanner(string? adUnitId);
    void HideBanner(string? adUnitId);

    void LoadInterstitial(string? adUnitId);
    bool IsInterstitialReady(string? adUnitId);
    void ShowInterstitial(string? adUnitId, string? placement = null, string? customData = null);

    void LoadRewardedAd(string? adUnitId);
    bool IsRewardedAdReady(string? adUnitId);
    void ShowRewardedAd(string? adUnitId, string? placement = null, string? customData = null);

    /// <summary>Opens the service's diagnostic screen over the game.</summary>
    void ShowMediationDebugger();
}
