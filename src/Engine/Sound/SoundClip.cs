namespace Kiln.Sound;

/// <summary>
/// A sound effect held as 16-bit mono samples, with the rules the mixer plays it by: how many of
/// its voices may sound at once, how soon after one start the next may come, its volume and how
/// much each start varies in pitch. Clips are made once (the game synthesises them at start-up)
/// and never change.
/// </summary>
public sealed class SoundClip
{
    private readonly short[] _samples;

    /// <summary>The name a clip is exported and logged under.</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The samples, one channel, full scale ±32767.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Duration => _samples.Length / (float)SampleRate;

    /// <summary>Voices of this clip that may sound at once; a start while all are busy is dropped. At least 1; default 4.</summary>
    public int MaxVoices { get; init; } = 4;

    /// <summary>Shortest time between two starts of this clip, in seconds; a start sooner is dropped. Default 0.03 s.</summary>
    public float MinInterval { get; init; } = 0.03f;

    /// <summary>Volume of one voice, 0 to 1. Default 1.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Each start plays at a pitch up to this fraction above or below 1 (0.05: ±5 %). Default 0.</summary>
    public float PitchJitter { get; init; }

    /// <summary>
    /// Whether this clip may start when the mixer's voice limit is reached (screens, rewards): the
    /// barrage of shots is what the limit holds back, never the sounds of a player's own action.
    /// </summary>
    public bool Essential { get; init; }

    /// <summary>Makes a clip of <paramref name="samples"/> at <paramref name="sampleRate"/> samples per second.</summary>
    public SoundClip(string name, int sampleRate, short[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException("A sound needs at least one sample.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
    }

    /// <summary>
    /// Makes a clip from samples in [-1, 1]; values beyond are clamped, NaN becomes silence.
    /// </summary>
    public static SoundClip FromFloats(string name, int sampleRate, ReadOnlySpan<float> samples,
        int maxVoices = 4, float minInterval = 0.03f, float volume = 1f, float pitchJitter = 0f, bool essential = false)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        return new SoundClip(name, sampleRate, pcm)
        {
            MaxVoices = Math.Max(1, maxVoices),
            MinInterval = Math.Max(0f, minInterval),
            Volume = Math.Clamp(volume, 0f, 1f),
            PitchJitter = Math.Clamp(pitchJitter, 0f, 0.5f),
            Essential = essential,
        };
    }

    /// <summary>The largest absolute sample, 0 to 1.</summary>
    public float Peak
    {
        get
        {
            int peak = 0;
            foreach (short s in _samples) peak = Math.Max(peak, Math.Abs((int)s));
            return peak / (float)short.MaxValue;
        }
    }

    /// <summary>Root mean square of the samples, 0 to 1.</summary>
    public float Rms
    {
        get
        {
            double sum = 0;
            foreach (short s in _samples) sum += (double)s * s;
            return (float)(Math.Sqrt(sum / _samples.Length) / short.MaxValue);
        }
    }

    public override string ToString() => Name;
}
