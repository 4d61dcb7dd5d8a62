using System.Numerics;
using Kiln;
using Kiln.Hosting;
using Kiln.Ui;

namespace Bench.Soak;

/// <summary>
/// Plays the real game headless with seeded random input for a number of frames: taps, holds and
/// drags on the weapon shelf, the add button, the retry button and the play field, and the debug
/// keys R, E, W, F and D (the run is a development build), across as many levels as come. It stops
/// at the first exception or error line, and at every level start it takes the game's measure
/// (<see cref="LevelStart"/>): the managed heap after a full collection and the counts of live
/// objects, components, physics bodies and meshes, which must not grow from level to level
/// (<see cref="SoakChecks"/>). It starts from <see cref="StartSave"/>. Whether it ends at its last
/// frame or at a fault, it reports the <see cref="ReplayHash"/> of the state it ends in: the same seed
/// and frames give the same hash, so a change meant to keep behaviour as it was can be checked by
/// running it before and after.
/// </summary>
public sealed class SoakRun : IDisposable
{
    /// <summary>Where the soak starts: level 1, enough coins to buy, a few weapons to merge.</summary>
    public const string StartSave = "{\"level\":1,\"coin\":3000,\"weapons\":[1,1,2,2,3,0,0,0,0,0,0,0,0,0,0]}";

    /// <summary>
    /// Frames after a level start before it is measured: the physics world has stepped by then, so
    /// the bodies of the level before are gone and those of the new one are built.
    /// </summary>
    public const int SettleFrames = 3;

    private static readonly Key[] DebugKeys = [Key.R, Key.E, Key.W, Key.F, Key.D];

    /// <summary>The kinds of action the soak plays, as <see cref="Actions"/> names them.</summary>
    public static readonly string[] ActionKinds =
    [
        "idle", "tap slot", "drag slot to slot", "tap add", "tap retry", "tap field", "hold field", "drag field",
        .. DebugKeys.Select(k => $"key {k}"),
    ];

    private readonly int _seed;
    private readonly TextWriter _output;
    private readonly Random _random;
    private readonly HeadlessHost _host;
    private readonly LogCapture _errors;
    private readonly bool _development;
    private readonly bool _console;
    private readonly bool _ownsHost;
    private SoakChecks _checks = new(0);
    private readonly Dictionary<string, int> _actions = [];
    private readonly Queue<string> _recent = new();
    private IEnumerator<int>? _action;
    private string _actionName = "";
    private Level? _level;
    private (int Frame, int Level, string Template, int Coins) _started;
    private int _measureAt = -1;

    /// <param name="seed">Seeds the input and the game's random numbers: a seed replays the same run.</param>
    /// <param name="output">Where the report goes, a line per level start.</param>
    /// <param name="host">
    /// The headless host to play on, fresh, with its own data folder; a new one (disposed with the
    /// soak) when null.
    /// </param>
    public SoakRun(int seed, TextWriter output, HeadlessHost? host = null)
    {
        _seed = seed;
        _output = output;
        _random = new Random(seed);
        _development = Application.IsDevelopmentBuild;
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        _ownsHost = host == null;
        _host = host ?? new HeadlessHost(GameBoot.ReferenceScreen);
        _errors = Log.Capture(LogLevel.Error);
        Application.IsDevelopmentBuild = true;

        string save = Path.Combine(_host.DataFolder, UserData.SavePath);
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, StartSave + "\n");
        Rng.Seed(seed);
        GameBoot.Start();
    }

    /// <summary>Level starts measured so far.</summary>
    public int LevelStartCount => _checks.Count;

    /// <summary>The templates of the levels started so far.</summary>
    public IReadOnlyCollection<string> Templates => _checks.Templates;

    /// <summary>How many actions of each kind were played.</summary>
    public IReadOnlyDictionary<string, int> Actions => _actions;

    /// <summary>Runs <paramref name="frames"/> frames; the first fault found, or null when there was none.</summary>
    /// <param name="heapRiseLimit">Bytes the heap may rise like for like; <see cref="SoakChecks.HeapRiseLimit"/> when 0.</param>
    public string? Run(int frames, long heapRiseLimit = 0)
    {
        _checks = new SoakChecks(frames, heapRiseLimit);
        _output.WriteLine($"Soak: {frames} frames of 1/60 s, seed {_seed}, a development build of the game, headless");
        _output.WriteLine(LevelStart.Heading);
        for (int frame = 0; frame < frames; frame++)
        {
            if (_action == null || !_action.MoveNext())
            {
                _action = NextAction();
                _action.MoveNext();
            }
            try
            {
                _host.Step();
            }
            catch (Exception e)
            {
                return Fault($"exception in frame {Time.FrameCount}: {e}");
            }
            if (_errors.Count > 0) return Fault($"error logged in frame {Time.FrameCount}: {string.Join(" | ", _errors.Errors)}");
            if (!ReferenceEquals(Data.level, _level) && Data.level != null)
            {
                _level = Data.level;
                // Interned: the record of every start must not add a string of its own to the heap it measures.
                _started = (_host.Frames, Data.user.level, string.Intern(_level.Name), Data.user.coin);
                _measureAt = _host.Frames + SettleFrames;
            }
            if (_host.Frames == _measureAt && ReferenceEquals(Data.level, _level))
            {
                var start = LevelStart.Take(_started.Frame, _started.Level, _started.Template, _started.Coins);
                _output.WriteLine(start.ToString());
                if (_checks.Add(start) is { } growth) return Fault(growth);
            }
        }
        UserData.Flush();
        _output.WriteLine($"Saves: {UserData.SaveWriter.Writes} writes by the background writer; its latest allocated {UserData.SaveWriter.LastWriteAllocatedBytes} B on its own thread.");
        string? drift = _checks.Final();
        _output.WriteLine($"Heap like for like (mean per template and squad, second half against first, the first tenth left out): " +
                          $"{_checks.ComparedKeys} compared, largest rise {SoakChecks.Megabytes(_checks.HeapRise)} MB, median {SoakChecks.Megabytes(_checks.MedianHeapRise)} MB " +
                          $"(limit {SoakChecks.Megabytes(_checks.HeapLimit)} MB).");
        if (drift != null) return Fault(drift);
        _output.WriteLine($"Done: {frames} frames, {_checks.Count} level starts, no exception, no error line; counts flat; " +
                          $"the heap rose by at most {SoakChecks.Megabytes(_checks.HeapRise)} MB like for like (limit {SoakChecks.Megabytes(_checks.HeapLimit)} MB).");
        _output.WriteLine("Actions: " + string.Join(", ", _actions.OrderBy(a => a.Key).Select(a => $"{a.Key} {a.Value}")));
        _output.WriteLine($"Replay hash: {ReplayHash.OfRunningGame()}");
        return null;
    }

    private string Fault(string message)
    {
        _output.WriteLine($"FAULT: {message}");
        _output.WriteLine($"  seed {_seed}, frame {Time.FrameCount}, action {_actionName}; the actions before it: {string.Join("; ", _recent)}");
        _output.WriteLine($"Replay hash: {ReplayHash.OfRunningGame()}");
        return message;
    }

    // ---- actions ----

    private IEnumerator<int> NextAction()
    {
        var (name, action) = Pick();
        _actionName = name;
        _actions[name] = _actions.GetValueOrDefault(name) + 1;
        _recent.Enqueue($"{_host.Frames}: {name}");
        if (_recent.Count > 8) _recent.Dequeue();
        return action;
    }

    private (string, IEnumerator<int>) Pick()
    {
        int roll = _random.Next(100);
        var ui = Data.level?.ui;
        if (ui == null || roll < 8) return ("idle", Idle(_random.Next(5, 90)));
        if (roll < 20) return ("tap slot", Tap(PointIn(Slot(ui))));
        if (roll < 38) return ("drag slot to slot", Drag(PointIn(Slot(ui)), PointIn(Slot(ui)), _random.Next(4, 25)));
        if (roll < 46) return ("tap add", Tap(PointIn(ui.weaponList.addButton)));
        if (roll < 49) return ("tap retry", Tap(PointIn(ui.retryButton)));
        if (roll < 57) return ("tap field", Tap(FieldPoint()));
        if (roll < 82) return ("hold field", Hold(FieldPoint(), _random.Next(20, 300)));
        if (roll < 92) return ("drag field", Drag(FieldPoint(), FieldPoint(), _random.Next(5, 60)));
        var key = DebugKeys[_random.Next(DebugKeys.Length)];
        return ($"key {key}", Press(key));
    }

    private Component Slot(LevelUi ui)
    {
        var slots = ui.weaponList.weapons;
        return slots.Count == 0 ? ui.weaponList : slots[_random.Next(slots.Count)];
    }

    /// <summary>A point inside the middle of a widget's rectangle on the screen.</summary>
    private Vector2 PointIn(Component widget)
    {
        if (widget.Transform is not RectTransform rect) return FieldPoint();
        var r = rect.ScreenRect;
        return new Vector2(r.X + r.Width * (0.1f + 0.8f * _random.NextSingle()), r.Y + r.Height * (0.1f + 0.8f * _random.NextSingle()));
    }

    /// <summary>A point of the play field: above the shelf, below the heads-up display.</summary>
    private Vector2 FieldPoint() => new(20f + 500f * _random.NextSingle(), 470f + 370f * _random.NextSingle());

    private IEnumerator<int> Idle(int frames)
    {
        for (int i = 0; i < frames; i++) yield return i;
    }

    private IEnumerator<int> Tap(Vector2 point)
    {
        _host.Tap(point);
        yield return 0;
    }

    private IEnumerator<int> Hold(Vector2 point, int frames)
    {
        _host.Press(point);
        var drift = new Vector2(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f) * 6f;
        for (int i = 0; i < frames; i++)
        {
            if (i % 15 == 14) point += drift;
            _host.Move(point);
            yield return i;
        }
        _host.Release();
        yield return frames;
    }

    private IEnumerator<int> Drag(Vector2 from, Vector2 to, int frames)
    {
        _host.Press(from);
        yield return 0;
        for (int i = 1; i <= frames; i++)
        {
            _host.Move(Vector2.Lerp(from, to, i / (float)frames));
            yield return i;
        }
        _host.Release();
        yield return frames + 1;
    }

    private IEnumerator<int> Press(Key key)
    {
        _host.KeyDown(key);
        yield return 0;
    }

    public void Dispose()
    {
        _errors.Dispose();
        if (_ownsHost) _host.Dispose();
        Application.IsDevelopmentBuild = _development;
        Log.ConsoleEnabled = _console;
    }
}
