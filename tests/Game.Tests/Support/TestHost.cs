using Kiln;
using Kiln.Hosting;

/// <summary>
/// A fresh headless engine with a temporary data folder and a log capture. Restores everything
/// the game changes process-wide (<see cref="ProcessState"/>).
/// </summary>
internal sealed class TestHost : IDisposable
{
    private readonly ProcessState _state = new();

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }

    /// <param name="audio">Where the game's sound goes; a silent recording output when null.</param>
    public TestHost(float frameTime = 1f / 60f, Kiln.Sound.IAudioOutput? audio = null)
    {
        Host = new HeadlessHost(GameBoot.ReferenceScreen, audio: audio) { FrameTime = frameTime };
        Log = Kiln.Log.Capture();
    }

    public string DataFolder => Host.DataFolder;

    /// <summary>The full path of a file under the data folder.</summary>
    public string PathOf(string relative) => Path.Combine(Host.DataFolder, relative);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        _state.Dispose();
    }
}
