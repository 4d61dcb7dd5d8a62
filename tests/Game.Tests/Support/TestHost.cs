using System.Globalization;
using Kiln;
using Kiln.Hosting;

/// <summary>
/// A fresh headless engine with a temporary data folder and a log capture. Restores everything
/// the game changes process-wide (culture, frame rate, build flag, console log, the registry).
/// </summary>
internal sealed class TestHost : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;
    private readonly CultureInfo? _defaultCulture = CultureInfo.DefaultThreadCurrentCulture;
    private readonly CultureInfo? _defaultUiCulture = CultureInfo.DefaultThreadCurrentUICulture;
    private readonly bool _console = Kiln.Log.ConsoleEnabled;
    private readonly bool _development = Application.IsDevelopmentBuild;
    private readonly int _frameRate = Application.TargetFrameRate;

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }

    /// <param name="audio">Where the game's sound goes; a silent recording output when null.</param>
    public TestHost(float frameTime = 1f / 60f, Kiln.Sound.IAudioOutput? audio = null)
    {
        Kiln.Log.ConsoleEnabled = false;
        Host = new HeadlessHost(audio: audio) { FrameTime = frameTime };
        Log = Kiln.Log.Capture();
    }

    public string DataFolder => Host.DataFolder;

    /// <summary>The full path of a file under the data folder.</summary>
    public string PathOf(string relative) => Path.Combine(Host.DataFolder, relative);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Data.user = null!;
        Data.game = null!;
        Data.level = null!;
        Data.input = null!;
        Data.debug = null!;
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
        CultureInfo.DefaultThreadCurrentCulture = _defaultCulture;
        CultureInfo.DefaultThreadCurrentUICulture = _defaultUiCulture;
        Kiln.Log.ConsoleEnabled = _console;
        Application.IsDevelopmentBuild = _development;
        Application.TargetFrameRate = _frameRate;
    }
}
