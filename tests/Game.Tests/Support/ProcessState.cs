using System.Globalization;
using Kiln;

/// <summary>
/// Everything the game and the engine change process-wide, taken when a test starts and put back
/// when it ends: the cultures, the console log, the build flag, the frame rate and the pause flag,
/// and the game's registry emptied, the ad keys' type list and the network's reachability back to
/// their defaults. The one list of these; every host a test starts (headless or
/// in a window) goes through it, so that the next test starts from a fresh start-up.
/// </summary>
internal sealed class ProcessState : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;
    private readonly CultureInfo? _defaultCulture = CultureInfo.DefaultThreadCurrentCulture;
    private readonly CultureInfo? _defaultUiCulture = CultureInfo.DefaultThreadCurrentUICulture;
    private readonly bool _console = Log.ConsoleEnabled;
    private readonly LogLevel _consoleLevel = Log.ConsoleLevel;
    private readonly bool _development = Application.IsDevelopmentBuild;
    private readonly int _frameRate = Application.TargetFrameRate;

    /// <summary>Takes the state now and quiets the console for the test.</summary>
    public ProcessState() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        Data.user = null!;
        Data.game = null!;
        Data.level = null!;
        Data.input = null!;
        Data.debug = null!;
        Tessel.AdKeys.moduleTypesOverride = null;
        Kiln.Services.NetworkReachability.Current = Kiln.Services.Reachability.NotReachable;
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
        CultureInfo.DefaultThreadCurrentCulture = _defaultCulture;
        CultureInfo.DefaultThreadCurrentUICulture = _defaultUiCulture;
        Log.ConsoleEnabled = _console;
        Log.ConsoleLevel = _consoleLevel;
        Application.IsDevelopmentBuild = _development;
        Application.TargetFrameRate = _frameRate;
        Application.Notice = null;
    }
}
