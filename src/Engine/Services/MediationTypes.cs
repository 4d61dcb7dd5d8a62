namespace Kiln.Services;

/// <summary>Whether a consent dialog applies to the user, as the mediation service decided it at initialisation.</summary>
public enum ConsentDialogState
{
    /// <summary>The service has not decided (or cannot tell).</summary>
    Unknown,

    /// <summary>The user's region requires a consent dialog.</summary>
    Applies,

    /// <summary>No consent dialog is required.</summary>
    DoesNotApply,
}

/// <summary>What the mediation service hands over when it has initialised.</summary>
public sealed record SdkConfiguration(ConsentDialogState ConsentDialogState);

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>The three ad formats.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>One ad as the service reports it with each event: its unit, the network that served it and what it earned.</summary>
/// <param name="AdUnitId">The ad unit the ad belongs to.</param>
/// <param name="Format">The unit's format.</param>
/// <param name="NetworkName">The network that served the ad.</param>
/// <param name="Placement">The placement named when it was shown, if any.</param>
/// <param name="Revenue">What the impression earned, in US dollars; 0 when unknown.</param>
public sealed record AdInfo(string AdUnitId, AdFormat Format, string NetworkName, string? Placement, double Revenue);

/// <summary>Why a load or a show failed.</summary>
public enum AdErrorCode
{
    /// <summary>No ad was available for the unit.</summary>
    NoFill,

    /// <summary>The unit identifier is empty or malformed.</summary>
    InvalidAdUnit,

    /// <summary>The service is not initialised.</summary>
    NotInitialized,

    /// <summary>A show was asked for a unit with no loaded ad.</summary>
    AdNotReady,

    /// <summary>A full-screen ad is already on screen.</summary>
    AlreadyShowing,
}

/// <summary>A failed load or show.</summary>
public sealed record AdError(AdErrorCode Code, string Message);

/// <summary>The reward a rewarded ad grants.</summary>
public sealed record AdReward(string Label, int Amount);
