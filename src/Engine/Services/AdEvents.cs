namespace Kiln.Services;

/// <summary>
/// The events of the banner format. Handlers are kept in the order they were added and are never
/// removed by the service; a handler added twice is called twice. The <c>Raise</c> methods are for
/// implementations of <see cref="IMediationService"/>.
/// </summary>
public sealed class BannerAdEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    public void RaiseLoaded(AdInfo info) => OnAdLoadedEvent?.Invoke(info.AdUnitId, info);
    public void RaiseClicked(AdInfo info) => OnAdClickedEvent?.Invoke(info.AdUnitId, info);
    public void RaiseRevenuePaid(AdInfo info) => OnAdRevenuePaidEvent?.Invoke(info.AdUnitId, info);
}

/// <summary>
/// The events of a full-screen format (interstitial, and the common part of rewarded). Handlers are
/// kept in the order they were added and are never removed by the service; a handler added twice is
/// called twice.
/// </summary>
public class FullscreenAdEvents
{
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    public void RaiseLoadFailed(string adUnitId, AdError error) => OnAdLoadFailedEvent?.Invoke(adUnitId, error);
    public void RaiseDisplayFailed(AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(info.AdUnitId, error, info);
    public void RaiseDisplayed(AdInfo info) => OnAdDisplayedEvent?.Invoke(info.AdUnitId, info);
    public void RaiseClicked(AdInfo info) => OnAdClickedEvent?.Invoke(info.AdUnitId, info);
    public void RaiseHidden(AdInfo info) => OnAdHiddenEvent?.Invoke(info.AdUnitId, info);
    public void RaiseRevenuePaid(AdInfo info) => OnAdRevenuePaidEvent?.Invoke(info.AdUnitId, info);
}

/// <summary>The events of the rewarded format: those of every full-screen format and the reward.</summary>
public sealed class RewardedAdEvents : FullscreenAdEvents
{
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;

    public void RaiseReceivedReward(AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(info.AdUnitId, reward, info);
}
