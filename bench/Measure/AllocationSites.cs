using System.Diagnostics.Tracing;

namespace Bench.Measure;

/// <summary>
/// Names what still allocates while scenes are timed. The runtime samples allocations: about every
/// 100 KB allocated it reports the type of the object that crossed the mark. This listener keeps
/// those samples while <see cref="Recording"/> is set. Each sample stands for about 100 KB of that
/// type, so what allocates little shows only over long runs; the engine's hooks that allocate are
/// found by <see cref="Kiln.Diagnostics.AllocationTrace"/> instead.
/// <para>
/// The listener asks for the runtime's events only while it records: the runtime hands every event
/// over on a thread of its own and allocates as it does, which would otherwise land in the timed
/// frames' count of what the whole process allocates.
/// </para>
/// </summary>
public sealed class AllocationSites : EventListener
{
    private const int AllocationTickEventId = 10;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly List<(DateTime At, string Type, long Bytes)> _samples = [];
    private readonly List<(DateTime From, DateTime To)> _windows = [];
    private readonly object _gate = new();
    private volatile bool _recording;
    private EventSource? _runtime;

    /// <summary>Whether samples are kept now; the harness sets it around the frames it looks into.</summary>
    public bool Recording
    {
        get => _recording;
        set
        {
            if (value == _recording) return;
            _recording = value;
            if (_runtime == null) return;
            if (value) EnableEvents(_runtime, EventLevel.Verbose, GcKeyword);
            else DisableEvents(_runtime);
        }
    }

    /// <summary>
    /// Marks a span of time whose samples count (a frame); the runtime hands its samples over late,
    /// on a thread of its own, so they are sorted into frames by the time they were taken.
    /// </summary>
    public void AddWindow(DateTime from, DateTime to)
    {
        lock (_gate) _windows.Add((from, to));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != "Microsoft-Windows-DotNETRuntime") return;
        _runtime = source;
        if (_recording) EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_recording || e.EventId != AllocationTickEventId || e.Payload == null || e.PayloadNames == null) return;
        string type = "?";
        long amount = 0;
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName": type = e.Payload[i] as string ?? "?"; break;
                case "AllocationAmount64": amount = Convert.ToInt64(e.Payload[i]); break;
                case "AllocationAmount" when amount == 0: amount = Convert.ToInt64(e.Payload[i]); break;
            }
        }
        // The listener's own event objects are allocated on the runtime's event thread.
        if (type.StartsWith("System.Diagnostics.Tracing.", StringComparison.Ordinal) || type == "MoreEventInfo") return;
        lock (_gate) _samples.Add((e.TimeStamp.ToUniversalTime(), type, amount));
    }

    /// <summary>Forgets the samples kept so far.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _samples.Clear();
            _windows.Clear();
        }
    }

    /// <summary>The sampled types, most sampled first: type, samples, bytes the samples stand for.</summary>
    public IReadOnlyList<(string Type, long Samples, long Bytes)> Types()
    {
        lock (_gate)
            return _samples.Where(x => _windows.Any(w => x.At >= w.From && x.At <= w.To))
                .GroupBy(x => x.Type)
                .Select(g => (g.Key, (long)g.Count(), g.Sum(x => x.Bytes)))
                .OrderByDescending(x => x.Item2).ToList();
    }
}
