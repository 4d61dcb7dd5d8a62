/*
 * Checks where a grid puts its children, using a shelf of known size and cells of 88 with gaps of
 * 8, so that neighbouring centres are 96 apart. Slots start far off the grid, and a stepped frame
 * runs the layout, so positions are read after a step. Cells are handed out in sibling order, from
 * the top row down, and the filled block is then aligned within the shelf. Screen y grows upwards,
 * so lower rows have smaller values.
 */
using System.Numerics;
using Kiln.Ui;

namespace Kiln.Tests.Ui;

public sealed class GridLayoutGroupTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly GridLayoutGroup _grid;

    public GridLayoutGroupTests()
    {
        // a 500 x 300 shelf centred on the screen: x 20..520, y 330..630
        var shelf = _ui.Widget("Shelf", new Vector2(270, 480), new Vector2(500, 300));
        _grid = shelf.AddComponent<GridLayoutGroup>();
        _grid.CellSize = new Vector2(88, 88);
        _grid.Spacing = new Vector2(8, 8);
        _grid.ColumnCount = 5;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Position and size both differ from a cell's, so a slot found in its cell was moved and
    /// resized by the layout.
    /// </summary>
    private RectTransform AddSlot(string name)
    {
        // created off the grid, somewhere the layout must move it from
        return (RectTransform)UiScene.Widget(name, _grid.Transform, new Vector2(-500, -500), new Vector2(10, 10)).Transform;
    }

    private static Vector2 Centre(RectTransform rt) => rt.ScreenRect.Center;

    /// <summary>
    /// Compares by distance with a small tolerance, since positions are built up from float sums.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Five columns take 5 × 88 + 4 × 8 = 472 of 500 and three rows 280 of 300, leaving 28 and 20
    /// to share out. Upper left puts the first centre at 20 + 44 = 64 and 630 - 44 = 586; centring
    /// shifts it by 14 and -10, lower right by 28 and -20. Slot 14 is four columns and two rows on:
    /// +384 and -192.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 64f, 586f, 448f, 394f)]
    [InlineData(TextAnchor.MiddleCenter, 78f, 576f, 462f, 384f)]
    [InlineData(TextAnchor.LowerRight, 92f, 566f, 476f, 374f)]
    public void Fifteen_slots_fill_five_columns_row_by_row_from_the_top(TextAnchor alignment, float x0, float y0, float x14, float y14)
    {
        _grid.ChildAlignment = alignment;
        var slots = Enumerable.Range(0, 15).Select(i => AddSlot("Slot" + i)).ToArray();
        _ui.Host.Step();

        Near(new Vector2(x0, y0), Centre(slots[0]));
        Near(new Vector2(x14, y14), Centre(slots[14]));
        Near(new Vector2(x0 + 96, y0), Centre(slots[1]));
        Near(new Vector2(x0, y0 - 96), Centre(slots[5]));
        Near(new Vector2(88, 88), slots[7].Size);
        // world position is the pivot's screen point, the centre for a centred pivot
        Near(Centre(slots[3]), new Vector2(slots[3].Position.X, slots[3].Position.Y));
    }

    [Fact]
    public void A_short_row_is_aligned_as_a_block_of_its_own_width()
    {
        _grid.ChildAlignment = TextAnchor.MiddleCenter;
        var slots = Enumerable.Range(0, 3).Select(i => AddSlot("Slot" + i)).ToArray();
        _ui.Host.Step();

        // Three cells are 280 wide and are centred on 270 as they are, which gives 270 - 96, 270
        // and 270 + 96. Centred as a full row of five, the first would be at 78.
        Assert.Equal([174f, 270f, 366f], slots.Select(s => MathF.Round(Centre(s).X, 3)));
        Assert.All(slots, s => Assert.Equal(480f, Centre(s).Y, 3));
    }

    [Fact]
    public void A_child_with_another_pivot_still_fills_its_cell()
    {
        var slot = AddSlot("Slot");
        // With the pivot in the lower left corner, the position is that corner of the cell, x 20
        // and y 630 - 88 = 542, and no longer its centre.
        slot.Pivot = Vector2.Zero;
        _ui.Host.Step();

        Near(new Vector2(20, 542), slot.ScreenRect.Min);
        Near(new Vector2(20, 542), new Vector2(slot.Position.X, slot.Position.Y));
    }

    [Fact]
    public void Inactive_children_and_children_being_destroyed_take_no_cell()
    {
        var old = Enumerable.Range(0, 3).Select(i => AddSlot("Old" + i)).ToArray();
        _ui.Host.Step();
        foreach (var o in old) SceneObject.Destroy(o.SceneObject);
        // Hidden comes before the new slots among the children, so if it took a cell they would
        // each be pushed on by one.
        var hidden = AddSlot("Hidden");
        var hiddenAt = Centre(hidden);
        hidden.SceneObject.SetActive(false);
        var fresh = Enumerable.Range(0, 2).Select(i => AddSlot("New" + i)).ToArray();

        // one frame: the old slots are destroyed only at its end, yet the new ones already sit in the first cells
        _ui.Host.Step();

        Near(new Vector2(64, 586), Centre(fresh[0]));
        Near(new Vector2(160, 586), Centre(fresh[1]));
        Near(hiddenAt, Centre(hidden));
    }

    [Fact]
    public void A_disabled_grid_leaves_its_children_where_they_are()
    {
        var slots = Enumerable.Range(0, 4).Select(i => AddSlot("Slot" + i)).ToArray();
        _ui.Host.Step();
        _grid.Enabled = false;

        slots[0].Position = new Vector3(300, 200, 0);
        // The order is now Slot0, Slot1, Slot3, Slot2, and Late is added behind them. While the
        // grid is off, Slot2 stays at 256, its old third cell.
        slots[2].SetSiblingIndex(100);
        var late = AddSlot("Late");
        var lateAt = Centre(late);
        _ui.Host.Step(3);

        Near(new Vector2(300, 200), Centre(slots[0]));
        Near(new Vector2(256, 586), Centre(slots[2]));
        Near(lateAt, Centre(late));

        // Switching the grid on again lays out everything that changed meanwhile: Slot0 is pulled
        // back to 64, and Slot3, Slot2 and Late take the third to fifth cells.
        _grid.Enabled = true;
        _ui.Host.Step();
        Near(new Vector2(64, 586), Centre(slots[0]));
        Near(new Vector2(256, 586), Centre(slots[3]));
        Near(new Vector2(352, 586), Centre(slots[2]));
        Near(new Vector2(448, 586), Centre(late));
    }

    [Fact]
    public void Slots_placed_by_the_layout_take_presses_in_the_next_frame()
    {
        var log = _ui.Log;
        var slots = Enumerable.Range(0, 15).Select(i => AddSlot("Slot" + i)).ToArray();
        foreach (var s in slots) s.SceneObject.AddComponent<PressOnly>().Log = log;
        _ui.Host.Step();

        // The centre can be read just after the step, as until then the slot is still off the
        // screen. Slot 8 is in the second row, fourth column, at (352, 490).
        _ui.Host.Tap(Centre(slots[8]));
        _ui.Host.Step();

        Assert.Equal(["Slot8:down", "Slot8:up", "Slot8:click"], log.Entries);
    }
}
