using Kiln;
using Kiln.Sound;

/// <summary>
/// The game's side of the mixer, one in the main scene: applies the player's kept sound choice at
/// start-up, toggles it with the M key (in every build) or the mute button, and keeps it in
/// <see cref="SoundSettings"/>.
/// </summary>
public class GameAudio : Component
{
    private static SoundSettings? _settings;

    /// <summary>Whether the player has turned the sound off.</summary>
    public static bool Muted => _settings?.muted ?? Audio.Muted;

    protected override void OnCreated()
    {
        _settings = SoundSettings.Load();
        Audio.Muted = _settings.muted;
    }

    protected override void Tick()
    {
        if (Input.GetKeyDown(Key.M)) Toggle();
    }

    /// <summary>Turns the sound off when on and on when off, and keeps the choice.</summary>
    public static void Toggle()
    {
        _settings ??= new SoundSettings();
        _settings.muted = !_settings.muted;
        Audio.Muted = _settings.muted;
        _settings.Save();
        Log.Info(_settings.muted ? "[GameAudio] sound off" : "[GameAudio] sound on");
    }

    protected override void OnDestroyed()
    {
        _settings = null;
    }
}
