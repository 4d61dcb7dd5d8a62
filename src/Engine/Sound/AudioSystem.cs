namespace Kiln.Sound;

/// <summary>
/// The engine's small mixer. It decides which starts of which clips sound: each clip keeps to its
/// own number of voices and its spacing between starts, all clips together keep to
/// <see cref="VoiceLimit"/> (essential clips excepted), and nothing starts while muted or paused.
/// So sixty sources firing at once make a steady barrage instead of a wall of noise. The mixer keeps
/// its own clock, which runs on unscaled frame time and stops while paused.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Voices that may sound at once across all clips, unless a clip is essential. Default 24.</summary>
    public const int DefaultVoiceLimit = 24;

    private sealed class ClipState
    {
        public required SoundClip Clip;
        public int Handle;
        public double LastStart = double.NegativeInfinity;
        public int NextVoice;
        public required double[] VoiceEnds;
    }

    private readonly IAudioOutput _output;
    private readonly List<ClipState> _states = [];
    private readonly Random _pitch = new(7);
    private double _clock;
    private bool _muted, _paused;
    private float _masterVolume = 1f;

    /// <param name="output">Where voices sound; the system owns it and disposes it.</param>
    public AudioSystem(IAudioOutput output)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        Audio.System = this;
        _output.SetMasterVolume(_masterVolume);
    }

    /// <summary>The output voices sound on.</summary>
    public IAudioOutput Output => _output;

    /// <summary>See <see cref="DefaultVoiceLimit"/>.</summary>
    public int VoiceLimit { get; set; } = DefaultVoiceLimit;

    /// <summary>The mixer's clock in seconds: unscaled frame time, stopped while paused.</summary>
    public double Clock => _clock;

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyVolume();
        }
    }

    /// <summary>Volume of everything, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            ApplyVolume();
        }
    }

    /// <summary>While set, sounding voices hold and nothing starts.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (value) _output.Pause();
            else _output.Resume();
        }
    }

    /// <summary>Voices sounding now, across all clips.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var s in _states)
                foreach (double end in s.VoiceEnds)
                    if (end > _clock) n++;
            return n;
        }
    }

    /// <summary>
    /// Starts <paramref name="clip"/> unless its rules or the voice limit hold it back; true when it
    /// sounds. <paramref name="volume"/> scales the clip's own volume.
    /// </summary>
    public bool Play(SoundClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_muted || _paused || !_output.IsReady) return false;
        var state = StateOf(clip);
        if (_clock - state.LastStart < clip.MinInterval) return false;
        int voice = FreeVoice(state);
        if (voice < 0) return false;
        if (!clip.Essential && ActiveVoices >= VoiceLimit) return false;

        float pitch = 1f + clip.PitchJitter * (float)(_pitch.NextDouble() * 2.0 - 1.0);
        state.LastStart = _clock;
        state.VoiceEnds[voice] = _clock + clip.Duration / pitch;
        state.NextVoice = (voice + 1) % state.VoiceEnds.Length;
        _output.Play(state.Handle, voice, Math.Clamp(clip.Volume * volume, 0f, 1f), pitch);
        return true;
    }

    protected internal override void BeforeTicks()
    {
        if (!_paused) _clock += Time.UnscaledDeltaTime;
    }

    private ClipState StateOf(SoundClip clip)
    {
        // A handful of clips: a scan is cheaper than hashing and allocates nothing.
        foreach (var s in _states)
            if (ReferenceEquals(s.Clip, clip)) return s;
        var state = new ClipState { Clip = clip, VoiceEnds = new double[clip.MaxVoices] };
        Array.Fill(state.VoiceEnds, double.NegativeInfinity);
        state.Handle = _output.Load(clip, clip.MaxVoices);
        _states.Add(state);
        return state;
    }

    private int FreeVoice(ClipState state)
    {
        int n = state.VoiceEnds.Length;
        for (int k = 0; k < n; k++)
        {
            int v = (state.NextVoice + k) % n;
            if (state.VoiceEnds[v] <= _clock) return v;
        }
        return -1;
    }

    private void ApplyVolume() => _output.SetMasterVolume(_muted ? 0f : _masterVolume);

    public override void Dispose()
    {
        if (Audio.System == this) Audio.System = null;
        _output.Dispose();
    }
}

