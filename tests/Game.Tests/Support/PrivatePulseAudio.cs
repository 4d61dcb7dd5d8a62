using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// A PulseAudio server of the test's own with one null sink, whose monitor records what the game
/// plays: a real audio device on a machine without a sound card. While it runs, this process's
/// audio clients (raylib's) connect to it; disposing it ends the server and that redirection.
/// </summary>
internal sealed class PrivatePulseAudio : IDisposable
{
    public const string SinkName = "kilntest";
    public const int Rate = 44100;

    private readonly string _folder;
    private readonly Process _server;

    /// <summary>Why a real audio device cannot be had here, or null when it can.</summary>
    public static string? Unavailable =>
        Which("pulseaudio") == null || Which("parec") == null
            ? "needs PulseAudio (apt-get install -y pulseaudio pulseaudio-utils) for a null audio sink"
            : null;

    public PrivatePulseAudio()
    {
        _folder = Path.Combine(Path.GetTempPath(), "kiln-pulse-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_folder);
        Socket = Path.Combine(_folder, "native");
        var start = new ProcessStartInfo("pulseaudio")
        {
            ArgumentList =
            {
                "--daemonize=no", "--exit-idle-time=-1", "-n", "--disable-shm=yes",
                $"--load=module-null-sink sink_name={SinkName}",
                $"--load=module-native-protocol-unix socket={Socket} auth-anonymous=1",
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["XDG_RUNTIME_DIR"] = _folder;
        start.Environment["HOME"] = _folder;
        _server = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        var wait = Stopwatch.StartNew();
        while (!File.Exists(Socket) && wait.Elapsed < TimeSpan.FromSeconds(10) && !_server.HasExited) Thread.Sleep(20);
        if (!File.Exists(Socket)) throw new InvalidOperationException("pulseaudio did not open its socket");
        // Native clients read the process's own environment, which .NET's copy does not reach.
        setenv("PULSE_SERVER", "unix:" + Socket, 1);
        setenv("PULSE_SINK", SinkName, 1);
    }

    public string Socket { get; }

    /// <summary>Records the sink's monitor (16-bit stereo at <see cref="Rate"/>) while <paramref name="play"/> runs.</summary>
    public short[] Record(Action play)
    {
        var start = new ProcessStartInfo("parec")
        {
            ArgumentList = { "-d", SinkName + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=2", "--latency-msec=20" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["PULSE_SERVER"] = "unix:" + Socket;
        start.Environment["HOME"] = _folder;
        using var recorder = Process.Start(start) ?? throw new InvalidOperationException("parec did not start");
        recorder.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine("parec: " + e.Data); };
        recorder.BeginErrorReadLine();
        var bytes = new MemoryStream();
        var copy = recorder.StandardOutput.BaseStream.CopyToAsync(bytes);
        Thread.Sleep(300);
        play();
        Thread.Sleep(300);
        recorder.Kill();
        recorder.WaitForExit();
        copy.Wait(TimeSpan.FromSeconds(5));
        var raw = bytes.ToArray();
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    public void Dispose()
    {
        unsetenv("PULSE_SERVER");
        unsetenv("PULSE_SINK");
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    [DllImport("libc", SetLastError = true)] private static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", SetLastError = true)] private static extern int unsetenv(string name);
}

/// <summary>A test that needs a real audio device: skipped, with the reason, where none can be had.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the private audio device is made with PulseAudio on Linux";
        else if (PrivatePulseAudio.Unavailable is { } reason) Skip = reason;
    }
}
