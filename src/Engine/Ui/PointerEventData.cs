using System.Numerics;

namespace Kiln.Ui;

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// The state of one pointer (the mouse or the first touch) as the <see cref="EventSystem"/> tracks it,
/// handed to every callback and raycaster. Positions are reference-screen pixels from the bottom-left.
/// The event system keeps one instance per pointer and updates it in place; copy what you keep.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; set; }

    public PointerButton Button { get; set; } = PointerButton.Left;

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous step of the event system (zero at a press).</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current (or latest) press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>
    /// True from a press until it ends (released, lost, or taken over by a drag of another object):
    /// a release now would still be a click. Raycasters can read it as the pointer's press state.
    /// </summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether the pointer is held down.</summary>
    public bool IsPressed { get; set; }

    /// <summary>The object that took the current press (its down handler, or else its click handler), if any.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that would get the click of the current press, if any.</summary>
    public SceneObject? PointerClick { get; set; }

    /// <summary>The object that drags, or would begin to drag, with the current press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The object the pointer is over (the topmost hit), if any.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>A drag is in progress.</summary>
    public bool Dragging { get; set; }

    /// <summary>The topmost hit under the pointer at the latest step.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The topmost hit when the current press began; empty once it is released.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The pointer moved in the latest step.</summary>
    public bool IsPointerMoving => Delta != Vector2.Zero;

    public override string ToString()
        => $"pointer {PointerId} at {Position} pressed={IsPressed} press={PointerPress?.Name ?? "-"} drag={PointerDrag?.Name ?? "-"} dragging={Dragging} eligible={EligibleForClick}";
}
