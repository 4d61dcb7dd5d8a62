using System.Numerics;

namespace Kiln.Ui;

/// <summary>
/// Delivers pointer callbacks to widgets, before any component's per-frame tick (the engine calls it
/// first in the frame's events phase, so one-frame flags set by callbacks are seen by that frame's ticks).
/// <para>
/// Each frame it replays the host's presses and releases in the order they happened, each at its own
/// position, then moves to the pointer's current position. At every such step it asks every raycaster
/// what lies under the pointer (the canvas graphics, topmost first, and the plug-in
/// <see cref="IRaycaster"/>s, which are asked at least once per frame even when the pointer is still)
/// and takes the topmost hit:
/// </para>
/// <list type="bullet">
/// <item>a press goes to the nearest object, from the hit up through its ancestors, with a down handler
/// (or else a click handler); that object takes the press. Nothing behind the hit gets it.</item>
/// <item>the release goes to the object that took the press, wherever the pointer is; then a click, if
/// the pointer is over the press's click object and the press is still eligible for click; then the end of
/// any drag.</item>
/// <item>a move farther than <see cref="DragThreshold"/> from the press position begins a drag on the
/// nearest object with a drag handler, found from the hit at the press. If that is another object than
/// the one that took the press, the press ends there: its up is sent at once and it is no longer eligible
/// for click. Drag callbacks follow every later move; the end of the drag comes with the release.</item>
/// <item>enter and exit callbacks follow the topmost hit as it changes.</item>
/// </list>
/// Disabled components and inactive objects get no callbacks. An object that stops being able to take
/// callbacks while it holds the press (disabled, deactivated, destroyed) loses the press without an up;
/// one that holds the drag loses it without an end.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    private readonly List<RaycastResult> _results = [];
    private readonly List<IRaycaster> _raycasters = [];

    /// <summary>The running engine's event system, or null.</summary>
    public static EventSystem? Current => Engine.Current?.GetSystem<EventSystem>();

    /// <summary>How far, in reference pixels, a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer (the mouse, or the first touch).</summary>
    public PointerEventData Pointer { get; } = new();

    /// <summary>The raycasters asked besides the canvas graphics, in the order they were added.</summary>
    public IReadOnlyList<IRaycaster> Raycasters => _raycasters;

    /// <summary>Adds a raycaster that is not a component (components are added while they are enabled).</summary>
    public void AddRaycaster(IRaycaster raycaster)
    {
        ArgumentNullException.ThrowIfNull(raycaster);
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    public void RemoveRaycaster(IRaycaster raycaster) => _raycasters.Remove(raycaster);

    /// <summary>Asks every raycaster what lies under <paramref name="eventData"/>'s position; fills <paramref name="results"/> topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        Engine.GetSystem<CanvasSystem>()?.Raycast(eventData, results);
        for (int i = 0; i < _raycasters.Count; i++)
        {
            var r = _raycasters[i];
            try
            {
                r.Raycast(eventData, results);
            }
            catch (Exception e) when (Engine.Report(e, r))
            {
            }
        }
        if (results.Count > 1) results.Sort(RaycastResult.TopmostFirst);
    }

    protected internal override void BeforeTicks()
    {
        // The pointer keeps no object that is gone: the press's raycast would otherwise hold a
        // destroyed widget, and through its parents the whole display it belonged to.
        var p = Pointer;
        if (p.PointerPressRaycast.SceneObject is { } pressed && !EngineObject.IsAlive(pressed)) p.PointerPressRaycast = default;
        for (int i = 0; i < Input.PointerEventCount; i++)
        {
            var e = Input.GetPointerEvent(i);
            Step(e.Position);
            if (e.Kind == PointerEventKind.Down) Press();
            else Release();
        }
        Step(Input.PointerPosition);
    }

    /// <summary>Moves the pointer to <paramref name="position"/>: raycasts, updates enter and exit, and drags.</summary>
    private void Step(Vector2 position)
    {
        var p = Pointer;
        p.Delta = position - p.Position;
        p.Position = position;
        RaycastAll(p, _results);
        var top = default(RaycastResult);
        for (int i = 0; i < _results.Count; i++)
        {
            if (!_results[i].IsValid) continue;
            top = _results[i];
            break;
        }
        top.ScreenPosition = position;
        p.PointerCurrentRaycast = top;
        UpdateHover(top.SceneObject);
        if (p.IsPointerMoving) Drag();
    }

    private void Press()
    {
        var p = Pointer;
        if (p.IsPressed) Release();
        var over = p.PointerCurrentRaycast.SceneObject;
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        var click = FindHandler(over, Callback.Click);
        var down = FindHandler(over, Callback.Down);
        p.PointerPress = down ?? click;
        p.PointerClick = click;
        p.PointerDrag = FindHandler(over, Callback.AnyDrag);
        if (down != null) Send(down, Callback.Down);
    }

    private void Release()
    {
        var p = Pointer;
        if (!p.IsPressed) return;
        var over = p.PointerCurrentRaycast.SceneObject;
        if (p.PointerPress != null) Send(p.PointerPress, Callback.Up);
        var click = p.PointerClick;
        if (click != null && p.EligibleForClick && FindHandler(over, Callback.Click) == click) Send(click, Callback.Click);
        p.IsPressed = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.PointerClick = null;
        var drag = p.PointerDrag;
        bool dragging = p.Dragging;
        p.Dragging = false;
        p.PointerDrag = null;
        if (drag != null && dragging) Send(drag, Callback.EndDrag);
        // Read by the callbacks above; kept after the release, it would hold the pressed object until the next press.
        p.PointerPressRaycast = default;
    }

    private void Drag()
    {
        var p = Pointer;
        if (!p.IsPressed || p.PointerDrag == null) return;
        if (!p.Dragging && Vector2.DistanceSquared(p.Position, p.PressPosition) >= DragThreshold * DragThreshold)
        {
            p.Dragging = true;
            Send(p.PointerDrag, Callback.BeginDrag);
        }
        if (!p.Dragging || p.PointerDrag == null) return;
        if (p.PointerPress != p.PointerDrag)
        {
            var press = p.PointerPress;
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.PointerClick = null;
            if (press != null) Send(press, Callback.Up);
        }
        if (p.PointerDrag != null) Send(p.PointerDrag, Callback.Drag);
    }

    private void UpdateHover(SceneObject? over)
    {
        var p = Pointer;
        var before = p.PointerEnter;
        if (before == over) return;
        p.PointerEnter = over;
        var common = CommonAncestor(before, over);
        for (var t = before?.Transform; t != null && t != common; t = t.Parent) Send(t.SceneObject, Callback.Exit);
        for (var t = over?.Transform; t != null && t != common; t = t.Parent) Send(t.SceneObject, Callback.Enter);
    }

    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b)) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    protected internal override bool Notices(Type componentType) =>
        typeof(IRaycaster).IsAssignableFrom(componentType) || typeof(IEventSystemHandler).IsAssignableFrom(componentType);

    protected internal override void ComponentEnabled(Component component)
    {
        if (component is IRaycaster r) AddRaycaster(r);
    }

    protected internal override void ComponentDisabled(Component component)
    {
        if (component is IRaycaster r) RemoveRaycaster(r);
        if (component is not IEventSystemHandler) return;
        var p = Pointer;
        var o = component.SceneObject;
        if (o == p.PointerPress && FindHandlerOn(o, Callback.Down) == null && FindHandlerOn(o, Callback.Click) == null)
        {
            p.PointerPress = null;
            p.EligibleForClick = false;
        }
        if (o == p.PointerClick && FindHandlerOn(o, Callback.Click) == null) p.PointerClick = null;
        if (o == p.PointerDrag && FindHandlerOn(o, Callback.AnyDrag) == null)
        {
            p.PointerDrag = null;
            p.Dragging = false;
        }
    }

    // ---- delivery ----

    private enum Callback { Down, Up, Click, BeginDrag, Drag, EndDrag, AnyDrag, Enter, Exit }

    private static bool Takes(Component c, Callback kind) => kind switch
    {
        Callback.Down => c is IPointerDownHandler,
        Callback.Up => c is IPointerUpHandler,
        Callback.Click => c is IPointerClickHandler,
        Callback.BeginDrag => c is IBeginDragHandler,
        Callback.Drag => c is IDragHandler,
        Callback.EndDrag => c is IEndDragHandler,
        Callback.AnyDrag => c is IBeginDragHandler or IDragHandler or IEndDragHandler,
        Callback.Enter => c is IPointerEnterHandler,
        Callback.Exit => c is IPointerExitHandler,
        _ => false,
    };

    private static bool CanReceive(Component c) => c.IsActiveAndEnabled && !c.IsBeingDestroyed;

    /// <summary><paramref name="o"/> when it has a component that takes <paramref name="kind"/> now, else null.</summary>
    private static SceneObject? FindHandlerOn(SceneObject o, Callback kind)
    {
        if (!EngineObject.IsAlive(o) || !o.ActiveInHierarchy) return null;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (Takes(list[i], kind) && CanReceive(list[i])) return o;
        return null;
    }

    /// <summary>The nearest of <paramref name="from"/> and its ancestors that takes <paramref name="kind"/>.</summary>
    private static SceneObject? FindHandler(SceneObject? from, Callback kind)
    {
        if (!EngineObject.IsAlive(from)) return null;
        for (var t = from.Transform; t != null; t = t.Parent)
            if (FindHandlerOn(t.SceneObject, kind) is { } o) return o;
        return null;
    }

    /// <summary>Calls <paramref name="kind"/> on every component of <paramref name="target"/> that takes it now.</summary>
    private void Send(SceneObject target, Callback kind)
    {
        if (!EngineObject.IsAlive(target) || !target.ActiveInHierarchy) return;
        var list = target.components;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!Takes(c, kind) || !CanReceive(c)) continue;
            Diagnostics.FrameProfiler.Begin(Diagnostics.FrameSection.GameLogic);
            try
            {
                Deliver(c, kind, Pointer);
            }
            catch (Exception e) when (Engine.Report(e, c))
            {
            }
            finally
            {
                Diagnostics.FrameProfiler.End(Diagnostics.FrameSection.GameLogic);
            }
        }
    }

    private static void Deliver(Component c, Callback kind, PointerEventData data)
    {
        switch (kind)
        {
            case Callback.Down: ((IPointerDownHandler)c).OnPointerDown(data); break;
            case Callback.Up: ((IPointerUpHandler)c).OnPointerUp(data); break;
            case Callback.Click: ((IPointerClickHandler)c).OnPointerClick(data); break;
            case Callback.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(data); break;
            case Callback.Drag: ((IDragHandler)c).OnDrag(data); break;
            case Callback.EndDrag: ((IEndDragHandler)c).OnEndDrag(data); break;
            case Callback.Enter: ((IPointerEnterHandler)c).OnPointerEnter(data); break;
            case Callback.Exit: ((IPointerExitHandler)c).OnPointerExit(data); break;
        }
    }
}
