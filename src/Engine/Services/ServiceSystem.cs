namespace Kiln.Services;

/// <summary>
/// Holds the running engine's outside services, the ad mediation and the install attribution, and
/// gives the offline mediation its frame: it advances its timers and raises its events once per
/// frame, after the pointer callbacks and before the components' ticks. A desktop has neither
/// service, so both are offline stand-ins unless a test or a tool installs others before the game
/// first uses them.
/// </summary>
public sealed class ServiceSystem : EngineSystem
{
    private IMediationService _mediation;

    public ServiceSystem(IMediationService? mediation = null, IAttributionService? attribution = null)
    {
        _mediation = mediation ?? new OfflineMediationService();
        Attribution = attribution ?? new OfflineAttributionService();
    }

    /// <summary>The running engine's service system, or null.</summary>
    public static ServiceSystem? Current => Engine.Current?.GetSystem<ServiceSystem>();

    /// <summary>The ad-mediation service.</summary>
    public IMediationService Mediation
    {
        get => _mediation;
        set => _mediation = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The install-attribution service.</summary>
    public IAttributionService Attribution { get; set; }

    protected internal override void BeforeTicks()
    {
        if (_mediation is OfflineMediationService offline) offline.Update(Time.UnscaledDeltaTime);
    }

    /// <summary>The launch's attribution record reaches the disk before the engine goes.</summary>
    public override void Dispose()
    {
        if (Attribution is OfflineAttributionService offline && !offline.WaitRecorded(OfflineAttributionService.ShutdownWait))
            Log.Error("[OfflineAttribution] The launch was not recorded in time; it is not counted.");
    }
}

/// <summary>The outside services of the running engine, for game code.</summary>
public static class PlatformServices
{
    /// <exception cref="InvalidOperationException">No engine with a service system is running.</exception>
    public static IMediationService Mediation => Require().Mediation;

    /// <exception cref="InvalidOperationException">No engine with a service system is running.</exception>
    public static IAttributionService Attribution => Require().Attribution;

    private static ServiceSystem Require()
        => ServiceSystem.Current ?? throw new InvalidOperationException("No engine with outside services is running.");
}
