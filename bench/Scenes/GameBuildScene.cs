using System.Numerics;
using Kiln;
using Kiln.Hosting;

namespace Bench.Scenes;

/// <summary>
/// The build phase of the game, headless: the shelf holds two different weapons (levels 6 and 3) side
/// by side and empty slots, the squad of eight guns hovers at its start, and the player works the
/// shelf without changing it, over and over: presses the first weapon, drags it across to the
/// second over half a second, drops it there (a different weapon: refused, it slides back for 0.4 s),
/// then leaves the shelf alone for almost a second and a half, now and then tapping the play field. Every frame of that
/// is a steady frame of the build phase.
/// <para>
/// A purchase or a merge changes the shelf, and a change saves the record, rebuilds the squad (four
/// new guns per slot) and rebuilds the shelf: those frames are no steady frames; after the timed
/// frames the scene buys once and merges once and <see cref="Status"/> gives the bytes of each of
/// those frames.
/// </para>
/// </summary>
public sealed class GameBuildScene : IBenchScene
{
    private const int DragFrames = 30;
    private const int CycleFrames = 120;

    private HeadlessHost? _host;
    private LogCapture? _log;
    private int _frame;
    private Vector2 _from, _to;
    private string? _changes;

    public string Name => "ours";

    public BenchSide Side => BenchSide.Ours;

    public BenchTrack Track => BenchTrack.Headless;

    public string Summary => "the game headless in its build phase: a weapon dragged across the shelf onto a different one (refused, it slides back), " +
                             "then 1.5 s untouched; two weapons on the shelf, eight guns";

    public string? NotReady => null;

    public SceneCounts Counts => Data.level == null ? SceneCounts.None : new SceneCounts(Data.level.player.weapons.Count, -1, -1, -1, -1);

    public string Status
    {
        get
        {
            if (_host == null) return "";
            _changes ??= MeasureChanges();
            string errors = _log == null ? "" : string.Join(" | ", _log.Errors.Take(3));
            return $"{_frame / CycleFrames} drags, the build phase still on: {!Data.level.startBattle}; {_changes}" +
                   (errors.Length > 0 ? $"; errors logged: {errors}" : "");
        }
    }

    public void Build()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost(GameBoot.ReferenceScreen);
        _log = Log.Capture(LogLevel.Error);
        string save = Path.Combine(_host.DataFolder, UserData.SavePath);
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        var slots = new int[UserData.SlotCount];
        slots[0] = 6;
        slots[1] = 3;
        File.WriteAllText(save, "{\"level\":1,\"coin\":100000,\"weapons\":[" + string.Join(",", slots) + "]}\n");
        Rng.Seed(1);
        GameBoot.Start();
        _host.Step(60);
        if (Data.level == null) throw new InvalidOperationException("The game started no level.");
        var shelf = Data.level.ui.weaponList.weapons;
        _from = Centre(shelf[0]);
        _to = Centre(shelf[1]);
    }

    public void Frame()
    {
        int t = _frame++ % CycleFrames;
        if (t == 0) _host!.Press(_from);
        else if (t <= DragFrames) _host!.Move(Vector2.Lerp(_from, _to, t / (float)DragFrames));
        else if (t == DragFrames + 1) _host!.Release(_to);
        _host!.Step();
    }

    /// <summary>One purchase and one merge, each with the bytes its frame allocated on this thread.</summary>
    private string MeasureChanges()
    {
        _host!.Step(40);
        var shelf = Data.level.ui.weaponList;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Tap(Centre(shelf.addButton));
        _host.Step(2);
        long buy = GC.GetAllocatedBytesForCurrentThread() - before;
        _host.Step(40);
        // The weapon bought is a level-1 one in the first empty slot: buy a second and merge the two.
        _host.Tap(Centre(shelf.addButton));
        _host.Step(40);
        var items = shelf.weapons;
        var first = items.FindIndex(i => i.weapon == 1);
        var second = items.FindLastIndex(i => i.weapon == 1);
        if (first < 0 || second <= first) return $"a purchase's two frames allocated {buy:N0} B; no two weapons to merge";
        _host.Press(Centre(items[second]));
        _host.Step();
        for (int i = 1; i <= 10; i++)
        {
            _host.Move(Vector2.Lerp(Centre(items[second]), Centre(items[first]), i / 10f));
            _host.Step();
        }
        before = GC.GetAllocatedBytesForCurrentThread();
        _host.Release(Centre(items[first]));
        _host.Step(20);
        long merge = GC.GetAllocatedBytesForCurrentThread() - before;
        return $"a purchase's two frames allocated {buy:N0} B, a merge's 20 frames {merge:N0} B (each rebuilds the squad and the shelf)";
    }

    private static Vector2 Centre(Component widget)
    {
        var r = ((Kiln.Ui.RectTransform)widget.Transform).ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    public void Dispose()
    {
        _log?.Dispose();
        _log = null;
        _host?.Dispose();
        _host = null;
    }
}
