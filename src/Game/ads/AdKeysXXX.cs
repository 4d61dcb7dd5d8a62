using Tessel;

/// <summary>
/// This build's keys. The SDK key and the app token come from the build's properties AdSdkKey and
/// AttributionAppToken (see the game's project file); this build has no ad units.
/// </summary>
public class AdKeysXXX : AdKeys
{
    public override string MaxSdkKey => AdBuildKeys.SdkKey;
    public override string AdjustAppToken => AdBuildKeys.AppToken;
    public override string MaxInterstitialAdUnitId => "";
    public override string MaxRewardedAdUnitId => "";
    public override string MaxBannerAdUnitId => "";
}
