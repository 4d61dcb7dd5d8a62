namespace Kiln;

/// <summary>
/// Writes the newest version of one file off the frame's thread. The frame hands over whole
/// contents with <see cref="Submit"/>, which copies them into a buffer of the writer's own and
/// returns at once; one background thread replaces the file with them through
/// <see cref="DurableFile.Replace"/>. A version handed over while an earlier one is being written
/// replaces any other still waiting, so the disk sees the newest contents and never falls behind by
/// more than one write. Failures are kept for the frame's thread, which reports them with
/// <see cref="TakeFailures"/>: the background thread never logs and never throws.
/// <para>
/// Nothing the frame's logic reads depends on the writer: it only ever sees its own record, so a run
/// stays the same however the writer's thread is scheduled. After the first few writes have grown
/// the buffers, a submission allocates nothing.
/// </para>
/// </summary>
public sealed class LatestFileWriter
{
    private readonly object _gate = new();
    private readonly List<string> _failures = [];
    private readonly string _name;
    private byte[] _waiting = new byte[256];
    private byte[] _writing = new byte[256];
    private int _waitingLength;
    private Target _waitingTarget;
    private long _submitted;
    private long _done;
    private Thread? _thread;
    private long _writes;
    private long _lastWriteBytes;

    /// <param name="name">Names the writer's thread.</param>
    public LatestFileWriter(string name) => _name = name;

    /// <summary>Where a version goes: the file, its temporary file beside it and their folder.</summary>
    public readonly record struct Target(string Path, string Temp, string Folder);

    /// <summary>Versions written to the disk (or failed) so far.</summary>
    public long Writes
    {
        get { lock (_gate) return _writes; }
    }

    /// <summary>Managed bytes the writer's thread allocated for its latest write.</summary>
    public long LastWriteAllocatedBytes
    {
        get { lock (_gate) return _lastWriteBytes; }
    }

    /// <summary>Whether every version handed over has been written (or has failed).</summary>
    public bool Idle
    {
        get { lock (_gate) return _done == _submitted; }
    }

    /// <summary>Hands over the whole new contents of <paramref name="target"/>; returns at once.</summary>
    public void Submit(Target target, ReadOnlySpan<byte> contents)
    {
        lock (_gate)
        {
            if (_waiting.Length < contents.Length) _waiting = new byte[Math.Max(contents.Length, 2 * _waiting.Length)];
            contents.CopyTo(_waiting);
            _waitingLength = contents.Length;
            _waitingTarget = target;
            _submitted++;
            _thread ??= Start();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Waits until every version handed over so far is on the disk (or has failed), at most
    /// <paramref name="timeout"/>; false when the time ran out first.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            long target = _submitted;
            while (_done < target)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left))) return _done >= target;
            }
            return true;
        }
    }

    /// <summary>
    /// Moves the descriptions of the writes that failed since the last call into
    /// <paramref name="into"/>; false, allocating nothing, when there were none.
    /// </summary>
    public bool TakeFailures(List<string> into)
    {
        lock (_gate)
        {
            if (_failures.Count == 0) return false;
            into.AddRange(_failures);
            _failures.Clear();
            return true;
        }
    }

    private Thread Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = _name };
        thread.Start();
        return thread;
    }

    private void Run()
    {
        while (true)
        {
            Target target;
            int length;
            long version;
            lock (_gate)
            {
                while (_done == _submitted) Monitor.Wait(_gate);
                (_waiting, _writing) = (_writing, _waiting);
                length = _waitingLength;
                target = _waitingTarget;
                version = _submitted;
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            string? failure = null;
            try
            {
                Write(target, _writing.AsSpan(0, length));
            }
            catch (Exception e)
            {
                // Whatever went wrong, the thread goes on: the next version may well succeed.
                failure = $"{target.Path} {e.Message}";
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            lock (_gate)
            {
                _done = version;
                _writes++;
                _lastWriteBytes = allocated;
                if (failure != null) _failures.Add(failure);
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Replaces the file; creates its folder first when that is what is missing.</summary>
    private static void Write(Target target, ReadOnlySpan<byte> contents)
    {
        try
        {
            DurableFile.Replace(target.Path, target.Temp, target.Folder, contents);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(target.Folder);
            DurableFile.Replace(target.Path, target.Temp, target.Folder, contents);
        }
    }
}
