namespace Kiln.Sound;

/// <summary>
/// Where the mixer's voices sound: the platform's audio device, or nothing. The mixer decides what
/// plays and when; an output only prepares clips and starts, pauses and resumes their voices.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Whether sound can be heard; false when there is no device.</summary>
    bool IsReady { get; }

    /// <summary>Prepares <paramref name="clip"/> to sound on up to <paramref name="voices"/> voices at once; returns its handle.</summary>
    int Load(SoundClip clip, int voices);

    /// <summary>Starts voice <paramref name="voice"/> of a loaded clip from its beginning.</summary>
    void Play(int clip, int voice, float volume, float pitch);

    /// <summary>Volume of everything, 0 to 1 (0 while muted).</summary>
    void SetMasterVolume(float volume);

    /// <summary>Holds every sounding voice where it is.</summary>
    void Pause();

    /// <summary>Lets the voices that <see cref="Pause"/> held go on.</summary>
    void Resume();
}

/// <summary>
/// An output that sounds nothing and remembers what was started: headless runs, tests and machines
/// without an audio device.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly List<SoundClip> _clips = [];

    /// <summary>One start of a voice.</summary>
    public readonly record struct Start(SoundClip Clip, int Voice, float Volume, float Pitch);

    /// <summary>The starts so far, oldest first, when <see cref="Record"/> is set.</summary>
    public List<Start> Starts { get; } = [];

    /// <summary>Whether starts are remembered (tests set it); off, the output allocates nothing per start.</summary>
    public bool Record { get; set; }

    public bool IsReady { get; init; } = true;

    public float MasterVolume { get; private set; } = 1f;

    public bool Paused { get; private set; }

    public int Load(SoundClip clip, int voices)
    {
        _clips.Add(clip);
        return _clips.Count - 1;
    }

    public void Play(int clip, int voice, float volume, float pitch)
    {
        if (Record) Starts.Add(new Start(_clips[clip], voice, volume, pitch));
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Pause() => Paused = true;

    public void Resume() => Paused = false;

    public void Dispose() { }
}
