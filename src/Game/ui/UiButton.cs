using Kiln;
using Kiln.Ui;

/// <summary>
/// A button that game logic polls: the interface's pointer callbacks set flags that hold for the
/// rest of the frame, and the late tick clears the one-frame ones. The event system delivers its
/// callbacks before every per-frame tick, so each tick of a frame sees a one-frame flag exactly once.
/// A disabled button holds no flag: disabling it while held drops the hold without a release.
/// </summary>
public class UiButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>A press and release on the button was delivered in this frame.</summary>
    public bool justClicked { get; set; }

    /// <summary>A press on the button was delivered in this frame.</summary>
    public bool justPointerDown { get; set; }

    /// <summary>The release of a press that began on the button was delivered in this frame.</summary>
    public bool justPointerUp { get; set; }

    /// <summary>The button is held: from a press on it until that press is released.</summary>
    public bool pointerDown { get; set; }

    protected override void OnEnabled() => ClearAll();

    protected override void OnDisabled() => ClearAll();

    public void OnPointerClick(PointerEventData eventData) => justClicked = true;

    public void OnPointerDown(PointerEventData eventData)
    {
        justPointerDown = true;
        pointerDown = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        justPointerUp = true;
        pointerDown = false;
    }

    /// <summary>After every tick of the frame: clears the one-frame flags; the hold stays.</summary>
    protected override void LateTick()
    {
        justClicked = false;
        justPointerDown = false;
        justPointerUp = false;
    }

    private void ClearAll()
    {
        justClicked = false;
        justPointerDown = false;
        justPointerUp = false;
        pointerDown = false;
    }
}
