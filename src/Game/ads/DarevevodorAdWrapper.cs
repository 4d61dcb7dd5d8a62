using Kiln;
using Kiln.Services;

namespace Tessel;

/// <summary>
/// Brings up the outside services when the game starts: before its first tick it reads the build's
/// keys, starts the ad-mediation service with the SDK key and the attribution service with the app
/// token; once the mediation service is ready it creates the banner, if the build has a banner unit,
/// and shows it for good. The <see cref="hiddenCommand"/> opens the mediation debugger. It works on its
/// own: nothing of the game's frame creates or calls it.
/// </summary>
public class DarevevodorAdWrapper : Component
{
    /// <summary>The touch-sequence detector that opens the mediation debugger.</summary>
    public HiddenCommand? hiddenCommand;

    /// <summary>Whether a banner is shown at all.</summary>
    public bool bannerEnabled = true;

    /// <summary>The banner has been created, or never will be (no banner unit).</summary>
    public bool bannerInitComplete;

    /// <summary>The mediation service has reported its initialisation, or there was no key.</summary>
    public bool maxSdkInitComplete;

    /// <summary>The build's keys, made before the first tick.</summary>
    public AdKeys? adKeys;

    protected override void OnStart()
    {
        var sdk = PlatformServices.Mediation;
        hiddenCommand!.onMatch = () =>
        {
            if (maxSdkInitComplete) sdk.ShowMediationDebugger();
        };
        adKeys = AdKeys.Instantiate();
        if (string.IsNullOrEmpty(adKeys.MaxSdkKey))
        {
            maxSdkInitComplete = true;
            Log.Error("No MaxSDK Key. Iniialization Skipped.");
        }
        else
        {
            maxSdkInitComplete = false;
            sdk.OnSdkInitializedEvent += _ => maxSdkInitComplete = true;
            sdk.SetSdkKey(adKeys.MaxSdkKey);
            sdk.InitializeSdk();
        }
        if (string.IsNullOrEmpty(adKeys.MaxBannerAdUnitId)) bannerInitComplete = true;
        PlatformServices.Attribution.Start(new AttributionConfig(adKeys.AdjustAppToken, AttributionEnvironment.Production));
    }

    protected override void Tick()
    {
        if (!bannerEnabled || bannerInitComplete || !PlatformServices.Mediation.IsInitialized) return;
        bannerInitComplete = true;
        var sdk = PlatformServices.Mediation;
        sdk.CreateBanner(adKeys!.MaxBannerAdUnitId, BannerPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(adKeys.MaxBannerAdUnitId, new Color(1f, 1f, 1f, 0.8f));
        sdk.ShowBanner(adKeys.MaxBannerAdUnitId);
    }
}
