using System.Numerics;
using Kiln.Hosting;
using Kiln.Ui;

namespace Kiln.Tests.Ui;

/// <summary>A headless engine with one full-screen canvas, and small builders of widgets on it.</summary>
internal sealed class UiScene : IDisposable
{
    public HeadlessHost Host { get; } = new(Core.EngineTest.Screen);

    public EventLog Log { get; } = new();

    public SceneObject Canvas { get; }

    public UiScene()
    {
        Canvas = NewCanvas("Canvas", 0);
    }

    public RectTransform CanvasRect => (RectTransform)Canvas.Transform;

    public static SceneObject NewCanvas(string name, int sortOrder)
    {
        var o = SceneObject.Create<RectTransform>(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>A widget with its centre at a screen point (for a parent that fills the screen) and an image.</summary>
    public static SceneObject Widget(string name, Transform parent, Vector2 centre, Vector2 size, bool image = true)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        if (image) o.AddComponent<Image>();
        return o;
    }

    public SceneObject Widget(string name, Vector2 centre, Vector2 size) => Widget(name, Canvas.Transform, centre, size);

    /// <summary>A widget that records every pointer callback it gets.</summary>
    public SceneObject Button(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var o = Widget(name, parent ?? Canvas.Transform, centre, size);
        o.AddComponent<Recorder>().Log = Log;
        return o;
    }

    /// <summary>A transparent full-screen surface that takes presses no widget takes: the first child, drawn lowest.</summary>
    public SceneObject Surface()
    {
        var o = SceneObject.Create<RectTransform>("Surface", Canvas.Transform);
        ((RectTransform)o.Transform).StretchToParent();
        o.Transform.SetAsFirstSibling();
        o.AddComponent<Image>().Color = Color.Clear;
        o.AddComponent<Recorder>().Log = Log;
        return o;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>What happened, in order: "Name:Callback" entries and "tick" entries.</summary>
internal sealed class EventLog
{
    public List<string> Entries { get; } = [];

    /// <summary>The frame of each entry.</summary>
    public List<int> Frames { get; } = [];

    public void Add(string entry)
    {
        Entries.Add(entry);
        Frames.Add(Time.FrameCount);
    }

    public IEnumerable<string> Of(string name) => Entries.Where(e => e.StartsWith(name + ":", StringComparison.Ordinal));

    public void Clear()
    {
        Entries.Clear();
        Frames.Clear();
    }
}

/// <summary>Records every pointer callback, with the press state the callback saw.</summary>
internal sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public EventLog? Log;

    /// <summary>Which callbacks to take part in; a recorder without a kind never sees it.</summary>
    public bool Down = true, Up = true, Click = true, Drags = true, Hover;

    public List<PointerEventData> Seen { get; } = [];

    private void Add(string what, PointerEventData e)
    {
        Log?.Add($"{Name}:{what}");
        Seen.Add(new PointerEventData
        {
            Position = e.Position, Delta = e.Delta, PressPosition = e.PressPosition, EligibleForClick = e.EligibleForClick,
            Dragging = e.Dragging, PointerPress = e.PointerPress, PointerDrag = e.PointerDrag,
        });
    }

    public void OnPointerDown(PointerEventData e) { if (Down) Add("down", e); }
    public void OnPointerUp(PointerEventData e) { if (Up) Add("up", e); }
    public void OnPointerClick(PointerEventData e) { if (Click) Add("click", e); }
    public void OnBeginDrag(PointerEventData e) { if (Drags) Add("begin", e); }
    public void OnDrag(PointerEventData e) { if (Drags) Add("drag", e); }
    public void OnEndDrag(PointerEventData e) { if (Drags) Add("end", e); }
    public void OnPointerEnter(PointerEventData e) { if (Hover) Add("enter", e); }
    public void OnPointerExit(PointerEventData e) { if (Hover) Add("exit", e); }
}

/// <summary>Takes presses and clicks only.</summary>
internal sealed class PressOnly : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public EventLog? Log;
    public void OnPointerDown(PointerEventData e) => Log?.Add($"{Name}:down");
    public void OnPointerUp(PointerEventData e) => Log?.Add($"{Name}:up");
    public void OnPointerClick(PointerEventData e) => Log?.Add($"{Name}:click");
}

/// <summary>Takes drags only.</summary>
internal sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public EventLog? Log;
    public void OnBeginDrag(PointerEventData e) => Log?.Add($"{Name}:begin");
    public void OnDrag(PointerEventData e) => Log?.Add($"{Name}:drag");
    public void OnEndDrag(PointerEventData e) => Log?.Add($"{Name}:end");
}

/// <summary>Writes "tick" to the log in its per-frame tick.</summary>
internal sealed class TickProbe : Component
{
    public EventLog? Log;
    protected internal override void Tick() => Log?.Add("tick");
}
