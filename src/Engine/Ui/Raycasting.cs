using System.Numerics;

namespace Kiln.Ui;

/// <summary>
/// Something the <see cref="EventSystem"/> asks, for every pointer in every frame, what lies under it.
/// Enabled components that implement it are asked automatically; other objects are added with
/// <see cref="EventSystem.AddRaycaster"/>. A raycaster may add nothing (and so take no presses away).
/// </summary>
public interface IRaycaster
{
    /// <summary>Appends the hits under <paramref name="eventData"/>'s position to <paramref name="results"/>, in any order.</summary>
    void Raycast(PointerEventData eventData, List<RaycastResult> results);
}

/// <summary>
/// One hit under a pointer. The event system puts the hits of all raycasters in order, topmost first:
/// higher <see cref="SortOrder"/>, then higher <see cref="Depth"/>, then smaller <see cref="Distance"/>.
/// </summary>
public struct RaycastResult
{
    /// <summary>The object hit.</summary>
    public SceneObject? SceneObject;

    /// <summary>The raycaster that found it.</summary>
    public IRaycaster? Module;

    /// <summary>Layer of the hit; for a canvas graphic the canvas's sort order.</summary>
    public int SortOrder;

    /// <summary>Drawing rank within the layer; for a canvas graphic higher means drawn later (on top).</summary>
    public int Depth;

    /// <summary>Distance from the viewer, for raycasters into the world; 0 for canvas graphics.</summary>
    public float Distance;

    /// <summary>The screen point that was tested.</summary>
    public Vector2 ScreenPosition;

    /// <summary>Whether the result names an object that still exists.</summary>
    public readonly bool IsValid => EngineObject.IsAlive(SceneObject);

    public override readonly string ToString() => $"{SceneObject?.Name ?? "nothing"} (order {SortOrder}, depth {Depth})";

    internal static readonly Comparison<RaycastResult> TopmostFirst = static (a, b) =>
    {
        if (a.SortOrder != b.SortOrder) return b.SortOrder.CompareTo(a.SortOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Distance.CompareTo(b.Distance);
    };
}
