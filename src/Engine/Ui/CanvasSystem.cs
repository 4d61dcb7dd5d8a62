using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Ui;

/// <summary>
/// Keeps the enabled canvases and grid layouts of the scene: it places the grids' children once per
/// frame after the late ticks, answers the event system's raycasts against canvas graphics, and draws the
/// canvases as a screen overlay (<see cref="DrawOverlay"/>, called by the window's renderer after the 3D
/// scene). Headless nothing is drawn, and layout and raycasts work the same.
/// </summary>
public sealed partial class CanvasSystem : EngineSystem, IOverlayRenderer
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<GridLayoutGroup> _grids = [];
    private readonly List<Graphic> _graphics = [];
    private readonly List<Canvas> _graphicCanvas = [];

    /// <summary>The enabled canvases in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>The canvases' place among the overlays: 0, so an overlay of a higher order goes above them (the outside services draw on canvases of their own, above the game's).</summary>
    public int OverlayOrder => 0;

    protected internal override bool Notices(Type componentType) =>
        typeof(Canvas).IsAssignableFrom(componentType) || typeof(GridLayoutGroup).IsAssignableFrom(componentType);

    protected internal override void ComponentEnabled(Component component)
    {
        switch (component)
        {
            case Canvas c when !_canvases.Contains(c): _canvases.Add(c); break;
            case GridLayoutGroup g when !_grids.Contains(g): _grids.Add(g); break;
        }
    }

    protected internal override void ComponentDisabled(Component component)
    {
        switch (component)
        {
            case Canvas c: _canvases.Remove(c); break;
            case GridLayoutGroup g: _grids.Remove(g); break;
        }
    }

    protected internal override void AfterLateTicks() => ApplyLayouts();

    /// <summary>Places the children of every enabled grid layout now.</summary>
    public void ApplyLayouts()
    {
        for (int i = 0; i < _grids.Count; i++)
        {
            var g = _grids[i];
            try
            {
                g.ApplyLayout();
            }
            catch (Exception e) when (Engine.Report(e, g))
            {
            }
        }
    }

    /// <summary>Appends the raycast-target graphics under the pointer, one result per graphic.</summary>
    internal void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        CollectGraphics();
        var point = eventData.Position;
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (!g.RaycastTarget || !g.HitTest(point)) continue;
            results.Add(new RaycastResult
            {
                SceneObject = g.SceneObject,
                SortOrder = _graphicCanvas[i].SortOrder,
                Depth = i,
                ScreenPosition = point,
            });
        }
    }

    /// <summary>
    /// The graphics of every canvas in drawing order, gathered afresh for each raycast and each draw (the
    /// hierarchy may change between them). A graphic belongs to the nearest canvas above it.
    /// </summary>
    private void CollectGraphics()
    {
        _graphics.Clear();
        _graphicCanvas.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled) Collect(c.Transform, c);
        }
    }

    private void Collect(Transform t, Canvas canvas)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsBeingDestroyed) return;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Canvas other && other != canvas) return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Graphic g && g.IsActiveAndEnabled && !g.IsBeingDestroyed && g.RectTransform != null)
            {
                _graphics.Add(g);
                _graphicCanvas.Add(canvas);
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], canvas);
    }

    /// <summary>Insertion sort by sort order, then by the order in which the canvases were enabled.</summary>
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.enableSequence < b.enableSequence;
}
