using System.Numerics;
using Kiln;
using Kiln.Ui;

/// <summary>
/// The sound's place in the content: the speaker pictures, the mute button at the top left under
/// the retry button, and the <see cref="GameAudio"/> object of the main scene. The effects
/// themselves are made by <see cref="GameSounds"/>.
/// </summary>
public static class SoundContent
{
    public const string SoundOn = "UiImages/SoundOn";
    public const string SoundOff = "UiImages/SoundOff";

    private static readonly Color Ink = Color.FromHex(0x1B1E2B);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void Register()
    {
        Resources.Register(SoundOn, () => Speaker(muted: false));
        Resources.Register(SoundOff, () => Speaker(muted: true));
    }

    /// <summary>The object that applies and keeps the player's sound choice.</summary>
    public static GameAudio CreateAudio() => new SceneObject("GameAudio").AddComponent<GameAudio>();

    /// <summary>A round slate button with a white speaker: waves while sound is on, a cross while it is off.</summary>
    public static UiMuteButton MuteButton(Transform parent)
    {
        var button = SceneObject.Create<RectTransform>("MuteButton", parent);
        var rect = (RectTransform)button.Transform;
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = Centre;
        rect.SizeDelta = new Vector2(64, 64);
        rect.AnchoredPosition = new Vector2(62, -150);
        var component = button.AddComponent<UiMuteButton>();

        var face = button.AddComponent<Image>();
        face.Color = Color.FromHex(0x37474F).WithAlpha(0.85f);
        face.CornerRadius = 32;
        face.OutlineColor = Color.White;
        face.OutlineWidth = 4;
        face.RaycastTarget = true;

        component.soundOn = Icon("On", button, SoundOn);
        component.soundOff = Icon("Off", button, SoundOff);
        component.soundOff.SetActive(false);
        return component;
    }

    private static SceneObject Icon(string name, SceneObject parent, string picture)
    {
        var icon = SceneObject.Create<RectTransform>(name, parent.Transform);
        var rect = (RectTransform)icon.Transform;
        rect.SetAnchors(Centre, Centre);
        rect.Pivot = Centre;
        rect.SizeDelta = new Vector2(44, 44);
        rect.AnchoredPosition = Vector2.Zero;
        var image = icon.AddComponent<Image>();
        image.Picture = Resources.Load<Picture>(picture);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return icon;
    }

    private static Picture Speaker(bool muted)
    {
        var p = new Picture(128, 128, muted ? "SoundOff" : "SoundOn");
        Vector2[] cone = [new(22, 48), new(44, 48), new(72, 22), new(72, 106), new(44, 80), new(22, 80)];
        var edge = Ink.WithAlpha(0.35f);
        p.FillPolygon(cone, Color.White);
        if (muted)
        {
            var red = Color.FromHex(0xFF5A4E);
            p.DrawLine(new Vector2(84, 44), new Vector2(114, 84), 11, edge);
            p.DrawLine(new Vector2(84, 84), new Vector2(114, 44), 11, edge);
            p.DrawLine(new Vector2(84, 44), new Vector2(114, 84), 8, red);
            p.DrawLine(new Vector2(84, 84), new Vector2(114, 44), 8, red);
        }
        else
        {
            p.StrokeArc(new Vector2(70, 64), 20, 8, -45, 90, Color.White);
            p.StrokeArc(new Vector2(70, 64), 38, 8, -45, 90, Color.White);
        }
        return p;
    }
}
