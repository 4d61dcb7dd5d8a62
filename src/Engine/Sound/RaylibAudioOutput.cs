using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RaySound = Raylib_cs.Sound;
using static Raylib_cs.Raylib;

namespace Kiln.Sound;

/// <summary>
/// The platform's audio device through raylib. Each clip becomes one sound and an alias of it per
/// further voice, so several starts of one clip overlap. A soft limiter on the mixed signal keeps
/// many voices from clipping. Open it with <see cref="Open"/>, which never throws: without a device
/// it reports <see cref="IsReady"/> false and every call does nothing.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly List<RaySound[]> _voices = [];
    private bool _disposed;

    private RaylibAudioOutput(bool ready) => IsReady = ready;

    public bool IsReady { get; }

    /// <summary>
    /// Opens the default audio device. The audio library of some Linux machines prints its failure
    /// to find a sound card straight to the standard error stream; that noise is kept off the
    /// player's console, and one log line says the game plays silently.
    /// </summary>
    public static RaylibAudioOutput Open()
    {
        try
        {
            // Our own line below says what matters; raylib's warning about the device is noise.
            SetTraceLogLevel(TraceLogLevel.Error);
            using (QuietStandardError.Begin())
                InitAudioDevice();
            SetTraceLogLevel(TraceLogLevel.Warning);
            if (!IsAudioDeviceReady())
            {
                Log.Info("Audio: no audio device was found; the game plays without sound.");
                return new RaylibAudioOutput(false);
            }
            AttachAudioMixedProcessor(&SoftLimit);
            return new RaylibAudioOutput(true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Audio: the audio library could not be loaded ({e.GetType().Name}); the game plays without sound.");
            return new RaylibAudioOutput(false);
        }
    }

    public int Load(SoundClip clip, int voices)
    {
        var sounds = new RaySound[Math.Max(1, voices)];
        if (IsReady)
        {
            int frames = clip.Samples.Length;
            var wave = new Wave
            {
                SampleCount = (uint)frames, // raylib's frame count under its old name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = MemAlloc((uint)(frames * sizeof(short))),
            };
            fixed (short* source = clip.Samples)
                Buffer.MemoryCopy(source, wave.Data, frames * sizeof(short), frames * sizeof(short));
            sounds[0] = LoadSoundFromWave(wave);
            UnloadWave(wave);
            for (int v = 1; v < sounds.Length; v++) sounds[v] = LoadSoundAlias(sounds[0]);
        }
        _voices.Add(sounds);
        return _voices.Count - 1;
    }

    public void Play(int clip, int voice, float volume, float pitch)
    {
        if (!IsReady) return;
        var sound = _voices[clip][voice];
        SetSoundVolume(sound, volume);
        SetSoundPitch(sound, pitch);
        PlaySound(sound);
    }

    public void SetMasterVolume(float volume)
    {
        if (IsReady) Raylib.SetMasterVolume(volume);
    }

    public void Pause()
    {
        if (!IsReady) return;
        foreach (var sounds in _voices)
            foreach (var s in sounds)
                PauseSound(s);
    }

    public void Resume()
    {
        if (!IsReady) return;
        foreach (var sounds in _voices)
            foreach (var s in sounds)
                ResumeSound(s);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsReady) return;
        DetachAudioMixedProcessor(&SoftLimit);
        foreach (var sounds in _voices)
        {
            for (int v = sounds.Length - 1; v >= 1; v--) UnloadSoundAlias(sounds[v]);
            UnloadSound(sounds[0]);
        }
        _voices.Clear();
        CloseAudioDevice();
    }

    /// <summary>
    /// Runs on the audio thread over the mixed frames: below the knee the signal passes unchanged,
    /// above it the peaks are bent smoothly towards full scale and never beyond.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void SoftLimit(void* buffer, uint frames)
    {
        // raylib mixes in 32-bit float stereo.
        var samples = new Span<float>(buffer, (int)frames * 2);
        for (int i = 0; i < samples.Length; i++) samples[i] = Limit(samples[i]);
    }

    /// <summary>The limiter's curve: identity up to 0.7, then a smooth bend that approaches 0.98.</summary>
    internal static float Limit(float x)
    {
        const float Knee = 0.7f, Ceiling = 0.98f;
        float a = MathF.Abs(x);
        if (!(a > Knee)) return float.IsNaN(x) ? 0f : x;
        float room = Ceiling - Knee;
        float bent = Knee + room * MathF.Tanh((a - Knee) / room);
        return MathF.CopySign(bent, x);
    }
}

/// <summary>Points the process's standard error at /dev/null for a moment (Linux); elsewhere it does nothing.</summary>
internal readonly struct QuietStandardError : IDisposable
{
    private readonly int _saved;

    private QuietStandardError(int saved) => _saved = saved;

    public static QuietStandardError Begin()
    {
        if (!OperatingSystem.IsLinux()) return new QuietStandardError(-1);
        try
        {
            int saved = dup(2);
            int devNull = open("/dev/null", 1 /* O_WRONLY */);
            if (saved < 0 || devNull < 0)
            {
                if (saved >= 0) close(saved);
                if (devNull >= 0) close(devNull);
                return new QuietStandardError(-1);
            }
            dup2(devNull, 2);
            close(devNull);
            return new QuietStandardError(saved);
        }
        catch (DllNotFoundException)
        {
            return new QuietStandardError(-1);
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, 2);
        close(_saved);
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
}
