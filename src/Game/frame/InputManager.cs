using Kiln;
using Kiln.Ui;

/// <summary>
/// Turns the pointer callbacks that reach the level's input surface into the input record
/// <c>Data.input</c>: one-frame "just" flags, held states and screen points. Every point written is
/// the live pointer position at that moment (pixels from the bottom-left, z = 0); the event's own
/// position is not used. Within a frame: callbacks first, then the main loop's pump and game
/// logic, then this component's late tick, which clears the one-frame flags.
/// </summary>
public sealed class InputManager : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Called at start-up; nothing to prepare.</summary>
    public void Initialize() { }

    /// <summary>The input pump, once per frame before game logic: the previous pointer position and the current one.</summary>
    public void UpdateEvent()
    {
        var input = Data.input;
        input.prevPointerDownPosition = input.pointerDownPosition;
        input.pointerDownPosition = Input.PointerPosition3;
    }

    /// <summary>A press on the input surface.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        var input = Data.input;
        if (input == null) return;
        var p = Input.PointerPosition3;
        input.justPointerDown = true;
        input.justPointerDownPosition = p;
        input.pointerDown = true;
        input.pointerDownPosition = p;
        input.prevPointerDownPosition = p;
    }

    /// <summary>A press and release on the input surface.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        var input = Data.input;
        if (input == null) return;
        input.clicked = true;
        input.clickPosition = Input.PointerPosition3;
    }

    /// <summary>The release of a press that the input surface took.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        var input = Data.input;
        if (input == null) return;
        input.justPointerUp = true;
        input.justPointerUpPosition = Input.PointerPosition3;
        input.pointerDown = false;
    }

    /// <summary>A drag began on the input surface.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        var input = Data.input;
        if (input == null) return;
        input.justBeginDrag = true;
        input.drag = true;
    }

    /// <summary>A drag moved; the pump tracks the pointer instead.</summary>
    public void OnDrag(PointerEventData eventData) { }

    /// <summary>A drag ended.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        var input = Data.input;
        if (input == null) return;
        input.drag = false;
        input.justEndDrag = true;
    }

    /// <summary>After every tick of the frame: clears the one-frame flags; held states and points stay.</summary>
    protected override void LateTick()
    {
        var input = Data.input;
        if (input == null) return;
        input.justPointerDown = false;
        input.justPointerUp = false;
        input.clicked = false;
        input.justBeginDrag = false;
        input.justEndDrag = false;
    }
}
