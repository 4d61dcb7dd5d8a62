using System.Globalization;

namespace Bench.Soak;

/// <summary>
/// Watches the level starts of a soak for growth. Counts must repeat exactly: the objects outside
/// the running level at every start, and the running level's objects, components, meshes and
/// physics bodies (guns and broken blocks' pieces left out) at every start of the same level template. The managed heap is
/// noisier (pooled bullets, grown collections); it is compared between starts of the same template
/// with as many guns, and its lowest value over the second half of the run may lie at most
/// <see cref="HeapRiseLimit"/> above its lowest over the first half.
/// </summary>
public sealed class SoakChecks
{
    /// <summary>Bytes the managed heap may rise between the halves of a run, like for like.</summary>
    public const long HeapRiseLimit = 1 << 20;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private readonly List<LevelStart> _starts = [];
    private readonly Dictionary<string, LevelStart> _firstOfTemplate = [];

    public IReadOnlyList<LevelStart> Starts => _starts;

    /// <summary>The largest like-for-like rise of the heap found by <see cref="Final"/>, in bytes.</summary>
    public long HeapRise { get; private set; }

    /// <summary>Takes one level start; a description of the growth it shows, or null.</summary>
    public string? Add(LevelStart start)
    {
        _starts.Add(start);
        var first = _starts[0];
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
        int half = _starts.Count / 2;
        var early = new Dictionary<(string, int), long>();
        var late = new Dictionary<(string, int), long>();
        for (int i = 0; i < _starts.Count; i++)
        {
            var s = _starts[i];
            var lowest = i < half ? early : late;
            var key = (s.Template, s.Guns);
            lowest[key] = Math.Min(lowest.GetValueOrDefault(key, long.MaxValue), s.HeapBytes);
        }
        HeapRise = 0;
        (string, int) worst = default;
        foreach (var (key, value) in late)
        {
            if (!early.TryGetValue(key, out long before) || value - before <= HeapRise) continue;
            HeapRise = value - before;
            worst = key;
        }
        return HeapRise <= HeapRiseLimit
            ? null
            : $"the managed heap at the starts of {worst.Item1} with {worst.Item2} guns rose by {Megabytes(HeapRise)} MB over the run (at most {Megabytes(HeapRiseLimit)} MB)";
    }

    internal static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F2", Inv);
}
