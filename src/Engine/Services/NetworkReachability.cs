namespace Kiln.Services;

/// <summary>How the device can reach the internet.</summary>
public enum Reachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

/// <summary>
/// The device's internet reachability. This build never uses a network, so it reports
/// <see cref="Reachability.NotReachable"/> unless a test or a tool says otherwise.
/// </summary>
public static class NetworkReachability
{
    public static Reachability Current { get; set; } = Reachability.NotReachable;
}
