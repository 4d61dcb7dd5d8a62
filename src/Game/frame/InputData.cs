using System.Numerics;

/// <summary>
/// The pointer state of the current frame, written only by <see cref="InputManager"/>. "Just"
/// flags are true during one frame. Screen points are pixels from the bottom-left with z = 0.
/// </summary>
public sealed class InputData
{
    /// <summary>A press happened this frame.</summary>
    public bool justPointerDown;

    /// <summary>The pointer is held.</summary>
    public bool pointerDown;

    /// <summary>A release happened this frame.</summary>
    public bool justPointerUp;

    /// <summary>A click (press and release on the input surface) happened this frame.</summary>
    public bool clicked;

    /// <summary>Screen point of the latest press.</summary>
    public Vector3 justPointerDownPosition;

    /// <summary>Screen point of the pointer in the current frame.</summary>
    public Vector3 pointerDownPosition;

    /// <summary>Screen point of the pointer one frame earlier.</summary>
    public Vector3 prevPointerDownPosition;

    /// <summary>Screen point of the latest release.</summary>
    public Vector3 justPointerUpPosition;

    /// <summary>Screen point of the latest click.</summary>
    public Vector3 clickPosition;

    /// <summary>A drag began this frame.</summary>
    public bool justBeginDrag;

    /// <summary>A drag is in progress.</summary>
    public bool drag;

    /// <summary>A drag ended this frame.</summary>
    public bool justEndDrag;
}
