using Kiln.Sound;

namespace Kiln;

/// <summary>The running engine's mixer, for game code: every call does nothing when there is none.</summary>
public static class Audio
{
    /// <summary>The mixer of the running engine, or null.</summary>
    public static AudioSystem? System { get; internal set; }

    /// <summary>See <see cref="AudioSystem.Play"/>.</summary>
    public static bool Play(SoundClip? clip, float volume = 1f) =>
        clip != null && System is { } s && s.Play(clip, volume);

    public static bool Muted
    {
        get => System?.Muted ?? false;
        set
        {
            if (System is { } s) s.Muted = value;
        }
    }

    public static bool Paused
    {
        get => System?.Paused ?? false;
        set
        {
            if (System is { } s) s.Paused = value;
        }
    }
}
