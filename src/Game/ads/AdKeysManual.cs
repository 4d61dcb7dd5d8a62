/*
 * Carries five keys from its constructor to the virtual properties of AdKeys, where callers
 * holding the base type read them.
 */
namespace Tessel;

/// <summary>Keys filled in by hand; nothing in the game constructs it, and the search for the build's keys passes over it.</summary>
internal class AdKeysManual : AdKeys
{
    /// <summary>
    /// The properties read these fields on each call, so a later assignment shows at once.
    /// </summary>
    public string? maxSdkKey;
    public string? maxInterstitialAdUnitId;
    public string? maxRewardedAdUnitId;
    public string? maxBannerAdUnitId;
    public string? tenjinApiKey;

    /// <summary>
    /// There is no parameterless constructor, so Activator.CreateInstance in AdKeys would throw if
    /// FindDerivative stopped skipping this type.
    /// </summary>
    public AdKeysManual(string? maxSdkKey, string? maxInterstitialAdUnitId, string? maxRewardedAdUnitId,
        string? maxBannerAdUnitId, string? tenjinApiKey)
    {
        this.maxSdkKey = maxSdkKey;
        this.maxInterstitialAdUnitId = maxInterstitialAdUnitId;
        this.maxRewardedAdUnitId = maxRewardedAdUnitId;
        this.maxBannerAdUnitId = maxBannerAdUnitId;
        this.tenjinApiKey = tenjinApiKey;
    }

    public override string? MaxSdkKey => maxSdkKey;
    public override string? MaxInterstitialAdUnitId => maxInterstitialAdUnitId;
    public override string? MaxRewardedAdUnitId => maxRewardedAdUnitId;
    public override string? MaxBannerAdUnitId => maxBannerAdUnitId;
    public override string? TenjinApiKey => tenjinApiKey;
    /// <summary>
    /// No constructor argument feeds this one, so it stays null as in the base.
    /// </summary>
    public override string? AdjustAppToken => null;
}
