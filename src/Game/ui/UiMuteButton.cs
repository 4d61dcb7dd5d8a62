using Kiln;

/// <summary>A small round button that turns the sound off and on; its speaker shows which.</summary>
public class UiMuteButton : UiButton
{
    public SceneObject soundOn = null!;
    public SceneObject soundOff = null!;

    protected override void Tick()
    {
        if (justClicked) GameAudio.Toggle();
        bool muted = GameAudio.Muted;
        if (soundOn.ActiveSelf == muted) soundOn.SetActive(!muted);
        if (soundOff.ActiveSelf != muted) soundOff.SetActive(muted);
    }
}
