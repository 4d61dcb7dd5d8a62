namespace Kiln.Services;

/// <summary>The back end an attribution service reports to.</summary>
public enum AttributionEnvironment { Sandbox, Production }

/// <summary>How an attribution service is started: the app's token and the environment.</summary>
public sealed record AttributionConfig(string? AppToken, AttributionEnvironment Environment);

/// <summary>An install-attribution service: started once per launch, it records the install and the launches.</summary>
public interface IAttributionService
{
    /// <summary>Starts the service for this launch; a second start in the same run is ignored.</summary>
    void Start(AttributionConfig config);
}
