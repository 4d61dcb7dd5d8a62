namespace Kiln.Sound;

/// <summary>
/// A fixed list of clips made once, in their order, on a thread of their own, so that a game can
/// synthesise its sounds while its window opens and its scene is built. Until a clip is made,
/// <see cref="Get"/> answers null, and a start of a null clip (<see cref="Audio.Play"/>) is skipped
/// without a word: a sound asked for too early is simply not heard, and the same sound sounds once it
/// is made. Nothing else changes with the timing, so what the game does stays the same however soon the
/// clips are ready.
/// <para><see cref="Get"/> may be called from any thread at any time; the makers run on the bank's thread.</para>
/// </summary>
public sealed class SoundBank
{
    private readonly Func<SoundClip>[] _makers;
    private readonly SoundClip?[] _clips;
    private readonly Lock _gate = new();
    private Task? _making;

    /// <param name="makers">One maker per clip, in the order they are made; each is called once.</param>
    public SoundBank(IReadOnlyList<Func<SoundClip>> makers)
    {
        ArgumentNullException.ThrowIfNull(makers);
        _makers = [.. makers];
        foreach (var make in _makers) ArgumentNullException.ThrowIfNull(make, nameof(makers));
        _clips = new SoundClip?[_makers.Length];
    }

    /// <summary>Number of clips.</summary>
    public int Count => _clips.Length;

    /// <summary>Whether every clip has been made.</summary>
    public bool IsReady => _making is { IsCompletedSuccessfully: true };

    /// <summary>Begins making the clips in the background, unless that has begun already.</summary>
    public void Start()
    {
        lock (_gate)
            _making ??= Task.Factory.StartNew(MakeAll, CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Clip <paramref name="index"/> once it is made; null before. Does not start the making.</summary>
    public SoundClip? Get(int index) => Volatile.Read(ref _clips[index]);

    /// <summary>
    /// Every clip, in order, once all are made: starts the making if needed and waits for it.
    /// An exception of a maker is thrown here.
    /// </summary>
    public IReadOnlyList<SoundClip> WaitAll()
    {
        Start();
        _making!.GetAwaiter().GetResult();
        var all = new SoundClip[_clips.Length];
        for (int i = 0; i < all.Length; i++) all[i] = _clips[i]!;
        return all;
    }

    private void MakeAll()
    {
        for (int i = 0; i < _makers.Length; i++)
        {
            try
            {
                var clip = _makers[i]() ?? throw new InvalidOperationException($"The maker of clip {i} made none.");
                Volatile.Write(ref _clips[i], clip);
            }
            catch (Exception e)
            {
                // Said at once, as nobody may ever wait for the bank: the clips from here on stay silent.
                Log.Error($"[SoundBank] Clip {i} could not be made ({e.GetType().Name}: {e.Message}); it and the clips after it stay silent.");
                throw;
            }
        }
    }
}
