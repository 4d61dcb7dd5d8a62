using System.Globalization;

namespace Bench.Soak;

/// <summary>
/// Watches the level starts of a soak for growth. Counts must repeat exactly: the objects outside
/// the running level at every start, and the running level's objects, components, meshes and
/// physics bodies (guns and broken blocks' pieces left out) at every start of the same level template. The managed heap is
/// noisier (pooled bullets, pieces, the physics library's pools: starts of the same template and
/// squad differ by a few tenths of a megabyte either way); it is compared like for like, between
/// starts of the same template with as many guns: its mean over the second half of the run (by
/// frame) may lie at most <see cref="HeapRiseLimit"/> above its mean over the first half. The first
/// tenth of the run is its warm-up (caches filling on their first use) and is left out, and only
/// templates and squads started at least <see cref="ComparedStarts"/> times in each half are
/// compared. What the checks keep is bounded by the templates and gun counts, never by the number
/// of starts, so that they do not add to the heap they measure.
/// </summary>
public sealed class SoakChecks
{
    /// <summary>Bytes the managed heap may rise between the halves of a run, like for like: 0.1 MB.</summary>
    public const long HeapRiseLimit = 104_858;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>Starts of one template and squad that each half needs for the two to be compared.</summary>
    public const int ComparedStarts = 10;

    private readonly int _halfFrame;
    private readonly int _warmUpFrames;
    private readonly long _heapRiseLimit;
    private readonly Dictionary<string, LevelStart> _firstOfTemplate = [];
    private readonly HashSet<string> _templates = [];
    private readonly Dictionary<(string, int), (long Sum, int Count)> _early = [];
    private readonly Dictionary<(string, int), (long Sum, int Count)> _late = [];
    private LevelStart? _first;

    /// <param name="frames">The frames of the run: starts before half of them are its first half.</param>
    /// <param name="heapRiseLimit">Bytes the heap may rise like for like; <see cref="HeapRiseLimit"/> when 0.</param>
    public SoakChecks(int frames, long heapRiseLimit = 0)
    {
        _halfFrame = frames / 2;
        _warmUpFrames = frames / 10;
        _heapRiseLimit = heapRiseLimit > 0 ? heapRiseLimit : HeapRiseLimit;
    }

    /// <summary>Bytes the heap may rise like for like in this run.</summary>
    public long HeapLimit => _heapRiseLimit;

    /// <summary>Level starts taken so far.</summary>
    public int Count { get; private set; }

    /// <summary>The templates started so far.</summary>
    public IReadOnlyCollection<string> Templates => _templates;

    /// <summary>The largest like-for-like rise of the heap's mean found by <see cref="Final"/>, in bytes.</summary>
    public long HeapRise { get; private set; }

    /// <summary>The median of the like-for-like rises found by <see cref="Final"/>, in bytes.</summary>
    public long MedianHeapRise { get; private set; }

    /// <summary>How many templates and squads <see cref="Final"/> compared.</summary>
    public int ComparedKeys { get; private set; }

    /// <summary>Takes one level start; a description of the growth it shows, or null.</summary>
    public string? Add(LevelStart start)
    {
        Count++;
        _templates.Add(start.Template);
        if (start.Frame >= _warmUpFrames)
        {
            var half = start.Frame < _halfFrame ? _early : _late;
            var key = (start.Template, start.Guns);
            var (sum, count) = half.GetValueOrDefault(key);
            half[key] = (sum + start.HeapBytes, count + 1);
        }

        var first = _first ??= start;
        if (start.Outside != first.Outside)
            return $"{start.Outside} objects outside the running level at the level start of frame {start.Frame}, {first.Outside} at the first";
        if (!_firstOfTemplate.TryGetValue(start.Template, out var earlier))
        {
            _firstOfTemplate[start.Template] = start;
            return null;
        }
        return Differs("objects", start.LevelObjects, earlier.LevelObjects)
               ?? Differs("components", start.Components, earlier.Components)
               ?? Differs("meshes", start.Meshes, earlier.Meshes)
               ?? Differs("physics bodies besides the guns' and the broken blocks'", LevelBodies(start), LevelBodies(earlier));

        string? Differs(string what, int now, int then) => now == then
            ? null
            : $"{now} {what} in {start.Template} at the level start of frame {start.Frame}, {then} at its first start in frame {earlier.Frame}";
    }

    /// <summary>The bodies of a level as it was built: the guns' and the pieces' left out, the broken blocks' own counted back.</summary>
    private static int LevelBodies(LevelStart s) => s.Bodies - s.Guns - s.Pieces + s.Broken;

    /// <summary>At the end of the run: a description of the heap's rise over the run, or null.</summary>
    public string? Final()
    {
        HeapRise = 0;
        (string, int) worst = default;
        var rises = new List<long>();
        foreach (var (key, after) in _late)
        {
            if (!_early.TryGetValue(key, out var before) || before.Count < ComparedStarts || after.Count < ComparedStarts) continue;
            long rise = after.Sum / after.Count - before.Sum / before.Count;
            rises.Add(rise);
            if (rises.Count == 1 || rise > HeapRise)
            {
                HeapRise = rise;
                worst = key;
            }
        }
        rises.Sort();
        ComparedKeys = rises.Count;
        MedianHeapRise = rises.Count == 0 ? 0 : rises[rises.Count / 2];
        return HeapRise <= _heapRiseLimit
            ? null
            : $"the managed heap at the starts of {worst.Item1} with {worst.Item2} guns rose by {Megabytes(HeapRise)} MB on average over the run (at most {Megabytes(_heapRiseLimit)} MB)";
    }

    internal static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F2", Inv);
}
