/*
 * Drives the mixer frame by frame through a headless host and checks, mostly from the starts that
 * a silent output recorded, when a clip may sound. The mixer is reached through the static Audio
 * class, which serves the host built last, so a test needs a live host and disposes it afterwards.
 * A play request is weighed against muting, pausing, the clip's own spacing and voices, and the
 * limit shared by the clips. The second class needs no host: it checks sample conversion, the
 * output's limiter and the bytes of a written wave file.
 */
using Kiln.Sound;
using Kiln.Hosting;
using Xunit;

namespace Kiln.Tests.Sound;

/// <summary>The mixer's rules, on a recording output and the headless host's fixed 1/60 s frames.</summary>
public sealed class AudioSystemTests : IDisposable
{
    private readonly NullAudioOutput _output = new() { Record = true };
    private readonly HeadlessHost _host;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting as it was
    /// before the constructor turns it off, and Dispose can put it back for other tests.
    /// </summary>
    private readonly bool _console = Log.ConsoleEnabled;

    public AudioSystemTests()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost(Core.EngineTest.Screen, audio: _output);
    }

    /// <summary>
    /// Looked up on each use instead of being kept, because the mixer belongs to whichever host is
    /// current.
    /// </summary>
    private AudioSystem Mixer => Audio.System!;

    /// <summary>
    /// The length comes from the sample count: at 10,000 samples a second, 0.5 s is 5,000 zero
    /// samples. Spacing defaults to 0, so unless a test sets it, voices and the mixer's limit are
    /// what hold a clip back.
    /// </summary>
    private static SoundClip Clip(string name, float seconds = 0.5f, int voices = 4, float spacing = 0f, bool essential = false) =>
        new(name, 10_000, new short[(int)(seconds * 10_000)]) { MaxVoices = voices, MinInterval = spacing, Essential = essential };

    /// <summary>Tries a start every frame for <paramref name="frames"/> frames; returns how many sounded.</summary>
    private int TryEveryFrame(SoundClip clip, int frames)
    {
        int started = 0;
        for (int f = 0; f < frames; f++)
        {
            // The try comes before the step, so the first one happens at the current clock and
            // each later one exactly a frame after the last.
            if (Mixer.Play(clip)) started++;
            _host.Step();
        }
        return started;
    }

    /// <summary>
    /// A start needs both the spacing to have passed and a voice to be free. In the first row 0.1 s
    /// is 6 frames, so frames 0, 6, … 54 sound, which makes 10. In the third, 0.05 s is 3 frames
    /// and 60 / 3 gives 20. In the last, 0.02 s lies between one frame (0.0167 s) and two, so 15 of
    /// 30 sound.
    /// </summary>
    [Theory]
    // spacing (s), voices, clip length (s), frames tried → starts that sound
    [InlineData(0.1f, 8, 0.05f, 60, 10)]   // at most one start per 0.1 s: 10 in one second at 60 fps
    [InlineData(0f, 3, 10f, 60, 3)]        // long clip, three voices: the fourth start finds none free
    [InlineData(0f, 1, 0.05f, 60, 20)]     // one voice that frees every third frame
    [InlineData(0.015f, 2, 0.01f, 30, 30)] // spacing under a frame, short clip: every start sounds
    [InlineData(0.02f, 2, 0.01f, 30, 15)]  // spacing just over a frame: every other frame
    public void A_clip_keeps_to_its_spacing_and_its_voices(float spacing, int voices, float seconds, int frames, int expected)
    {
        var clip = Clip("c", seconds, voices, spacing);
        _host.Step();
        Assert.Equal(expected, TryEveryFrame(clip, frames));
        // Voice numbers are counted within the clip, from 0, so they must stay below its own voice
        // count.
        Assert.All(_output.Starts, s => Assert.InRange(s.Voice, 0, voices - 1));
    }

    [Fact]
    public void The_voice_limit_holds_back_a_barrage_but_never_an_essential_sound()
    {
        Mixer.VoiceLimit = 5;
        // Ten different clips of 5 s each: no frame is stepped, so none ends, and the first five
        // use up the limit while the other five are refused.
        var shots = Enumerable.Range(0, 10).Select(i => Clip("shot" + i, 5f, voices: 2)).ToArray();
        foreach (var s in shots) Mixer.Play(s);
        // This clip still has its second voice free, so a refusal here can come from the mixer's
        // limit alone.
        Mixer.Play(shots[0]);
        Assert.Equal(5, Mixer.ActiveVoices);
        // An essential clip goes over the limit, to 6 voices, yet it still counts as active, so
        // the ordinary clip after it is refused.
        Assert.True(Mixer.Play(Clip("clear", essential: true)));
        Assert.Equal(6, Mixer.ActiveVoices);
        Assert.False(Mixer.Play(Clip("another shot")));
    }

    [Fact]
    public void Nothing_starts_while_muted_or_paused_and_the_mixer_clock_stops_while_paused()
    {
        var clip = Clip("c", 0.5f, voices: 1);
        _host.Step();
        Audio.Muted = true;
        Assert.False(Audio.Play(clip));
        Assert.Equal(0f, _output.MasterVolume);
        Audio.Muted = false;
        Assert.Equal(1f, _output.MasterVolume);

        Assert.True(Audio.Play(clip));
        Audio.Paused = true;
        Assert.True(_output.Paused);
        double clock = Mixer.Clock;
        // 120 frames are 2 s, four times the clip's length. Had the clock run on, the single voice
        // would be free again after the pause.
        _host.Step(120);
        Assert.Equal(clock, Mixer.Clock);
        Assert.False(Audio.Play(clip));
        Audio.Paused = false;
        Assert.False(_output.Paused);
        // The paused two seconds did not count: the one voice still has most of its half second to go.
        Assert.False(Mixer.Play(clip));
        // 30 frames at 1/60 s are the clip's full 0.5 s, after which its voice is free.
        _host.Step(30);
        Assert.True(Mixer.Play(clip));
        // Two accepted plays, two records: the refused ones never reached the output.
        Assert.Equal(2, _output.Starts.Count);
    }

    [Fact]
    public void Pitch_varies_within_the_clips_jitter()
    {
        // Ten samples at 10,000 a second last 1 ms, less than a frame, so the one voice is free
        // again at each try and all 50 starts are recorded.
        var clip = new SoundClip("j", 10_000, new short[10]) { MaxVoices = 1, MinInterval = 0f, PitchJitter = 0.1f };
        for (int i = 0; i < 50; i++)
        {
            Mixer.Play(clip);
            _host.Step();
        }
        Assert.Equal(50, _output.Starts.Count);
        Assert.All(_output.Starts, s => Assert.InRange(s.Pitch, 0.9f, 1.1f));
        // The range check alone would also pass with a constant pitch of 1, so the values must
        // differ as well.
        Assert.True(_output.Starts.Select(s => s.Pitch).Distinct().Count() > 10);
    }

    [Fact]
    public void Without_a_device_nothing_plays_and_nothing_fails()
    {
        // The fixture's host goes first so that two are not alive together. Dispose runs on it
        // again after the test, so disposing a host twice has to be harmless.
        _host.Dispose();
        using var host = new HeadlessHost(Core.EngineTest.Screen, audio: new NullAudioOutput { IsReady = false, Record = true });
        Assert.False(Audio.Play(Clip("c")));
        host.Step();
        Assert.Empty(((NullAudioOutput)Audio.System!.Output).Starts);
    }

    [Fact]
    public void Steady_playing_allocates_nothing()
    {
        // Recording stores each start in a growing list, which would itself allocate and spoil the
        // count.
        _output.Record = false;
        var clips = Enumerable.Range(0, 6).Select(i => Clip("c" + i, 0.1f, voices: 3, spacing: 0.03f)).ToArray();
        // Playing each clip and stepping once before the first reading keeps one-time allocations
        // out of the measurement.
        foreach (var c in clips) Mixer.Play(c);
        _host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            foreach (var c in clips) Audio.Play(c);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public void Dispose()
    {
        _host.Dispose();
        Log.ConsoleEnabled = _console;
    }
}

/// <summary>
/// Checks the parts of the sound code that work on plain numbers and files, without a mixer or a
/// device.
/// </summary>
public sealed class SoundClipTests
{
    [Fact]
    public void Samples_from_floats_are_clamped_and_NaN_is_silence()
    {
        // Floats are clamped to -1..1, scaled by 32767 and rounded: 0.5 gives 16383.5 and so
        // 16384, while -3 becomes -32767, not -32768. The peak of 1 shows that it is taken after
        // clamping.
        var clip = SoundClip.FromFloats("c", 44100, [0f, 0.5f, 1f, 2f, -3f, float.NaN]);
        Assert.Equal([0, 16384, 32767, 32767, -32767, 0], clip.Samples.ToArray().Select(s => (int)s));
        Assert.Equal(1f, clip.Peak);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(-0.69f, -0.69f)]
    public void The_limiter_passes_the_signal_below_its_knee(float x, float expected) =>
        Assert.Equal(expected, RaylibAudioOutput.Limit(x));

    [Fact]
    public void The_limiter_bends_peaks_smoothly_and_never_reaches_full_scale()
    {
        // Starts at the knee, so the sweep also catches a downward jump where the curve takes over
        // from the straight part. The negated input must give exactly the negated output, or the
        // wave would be bent unevenly.
        float previous = RaylibAudioOutput.Limit(0.7f);
        for (float x = 0.71f; x < 20f; x += 0.01f)
        {
            float y = RaylibAudioOutput.Limit(x);
            Assert.True(y >= previous, $"not rising at {x}");
            Assert.True(y < 0.99f, $"{y} at {x}");
            Assert.Equal(-y, RaylibAudioOutput.Limit(-x));
            previous = y;
        }
        Assert.Equal(0f, RaylibAudioOutput.Limit(float.NaN));
        // Infinity needs its own check, since a curve that divides by its input could turn it into
        // NaN.
        Assert.InRange(RaylibAudioOutput.Limit(float.PositiveInfinity), 0.97f, 0.99f);
    }

    [Fact]
    public void A_wave_file_holds_the_clip_as_16_bit_mono_pcm()
    {
        short[] samples = [0, 1000, -1000, short.MaxValue, short.MinValue + 1];
        // A fresh name for each run keeps test runs in parallel from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"kiln-wave-{Guid.NewGuid():N}.wav");
        try
        {
            WaveFile.Write(path, new SoundClip("w", 22050, samples));
            byte[] b = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
            // The RIFF size leaves out the 8 bytes up to and including itself. The data size at
            // offset 40 counts bytes, not samples: 10 for these five.
            Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
            Assert.Equal(1, BitConverter.ToInt16(b, 20));      // PCM
            Assert.Equal(1, BitConverter.ToInt16(b, 22));      // mono
            Assert.Equal(22050, BitConverter.ToInt32(b, 24));
            Assert.Equal(16, BitConverter.ToInt16(b, 34));
            Assert.Equal(samples.Length * 2, BitConverter.ToInt32(b, 40));
            Assert.Equal(samples, Enumerable.Range(0, samples.Length).Select(i => BitConverter.ToInt16(b, 44 + 2 * i)));
        }
        finally
        {
            // Deleting a file that does not exist throws nothing, so a failed write still reports
            // its own error.
            File.Delete(path);
        }
    }
}
