/*
 * Checks that frames with taps, drags and hovering put nothing on the managed heap once the engine
 * is warm. One test builds a surface and a grid of fifteen slots, plays the same input script
 * twice, and measures the second run only.
 */
using System.Numerics;
using Kiln.Ui;

namespace Kiln.Tests.Ui;

public sealed class SteadyStateTests
{
    /// <summary>
    /// Handlers only count or move the object, so they allocate nothing themselves. As a raycaster
    /// it adds no hits, but every instance is asked.
    /// </summary>
    private sealed class Quiet : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler, IRaycaster
    {
        public int Count;
        public void OnPointerDown(PointerEventData e) => Count++;
        public void OnPointerUp(PointerEventData e) => Count++;
        public void OnPointerClick(PointerEventData e) => Count++;
        public void OnBeginDrag(PointerEventData e) => Count++;
        public void OnDrag(PointerEventData e) => Transform.Position = new Vector3(e.Position, 0);
        public void OnEndDrag(PointerEventData e) => Count++;
        public void OnPointerEnter(PointerEventData e) => Count++;
        public void OnPointerExit(PointerEventData e) => Count++;
        public void Raycast(PointerEventData eventData, List<RaycastResult> results) => Count++;
    }

    [Fact]
    public void Frames_with_pointer_input_allocate_nothing()
    {
        using var ui = new UiScene();
        var surface = UiScene.Widget("Surface", ui.Canvas.Transform, new Vector2(270, 480), new Vector2(540, 960));
        surface.AddComponent<Quiet>();
        var shelf = ui.Widget("Shelf", new Vector2(270, 300), new Vector2(500, 300));
        var grid = shelf.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(88, 88);
        grid.ColumnCount = 5;
        for (int i = 0; i < 15; i++)
        {
            // Position and size are placeholders, because the shelf's grid lays the slots out in
            // cells of 88 px.
            var slot = UiScene.Widget("Slot" + i, shelf.Transform, Vector2.Zero, Vector2.One);
            slot.AddComponent<Quiet>();
            var label = UiScene.Widget("Level", slot.Transform, new Vector2(70, 20), new Vector2(30, 30), image: false);
            label.AddComponent<Text>().Content = (i % 6 + 1).ToString();
        }
        var host = ui.Host;

        void Script()
        {
            host.Tap(new Vector2(270, 800));
            host.Step();
            // The shelf's top-left corner is (20, 450), so a first cell placed there has its
            // centre at (64, 406).
            host.Press(new Vector2(64, 406));
            host.Step();
            for (int i = 1; i <= 20; i++)
            {
                host.Move(new Vector2(64 + i * 5, 406 - i * 3));
                host.Step();
            }
            host.Release();
            host.Step();
            for (int i = 0; i < 20; i++)
            {
                host.Move(new Vector2(100 + i * 10, 700));
                host.Step();
            }
        }

        // The first run takes the one-time costs, such as compiling methods and growing buffers.
        Script();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Script();
        // The counter covers this thread only and does not fall after a collection. The difference
        // is taken before the assertion, whose own allocations would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
