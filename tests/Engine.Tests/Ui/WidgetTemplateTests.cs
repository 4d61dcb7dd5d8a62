/*
 * Checks that copying a widget template carries its component settings and its child over, and
 * that the copy answers a raycast straight away. xUnit builds a new instance of the class for each
 * test, so each gets its own UiScene, torn down by Dispose. The copy is parented under that
 * scene's canvas, and its label is then found by name, read back and pressed through the current
 * event system. A second test pins the defaults that the first one turns round.
 */
using System.Numerics;
using Kiln.Ui;

namespace Kiln.Tests.Ui;

public sealed class WidgetTemplateTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_copy_of_a_widget_template_keeps_every_setting_and_works_at_once()
    {
        var picture = new Picture(8, 8, "icon");
        var template = SceneObject.Template<RectTransform>("Panel");
        template.AddComponent<Canvas>().SortOrder = 7;
        var image = template.AddComponent<Image>();
        image.Color = Color.Red;
        image.Picture = picture;
        image.CornerRadius = 12;
        image.OutlineWidth = 3;
        image.OutlineColor = Color.Blue;
        image.PreserveAspect = true;
        // Both raycast flags are set against their defaults (an image takes presses, a text does
        // not), so a copy with fresh components would fail.
        image.RaycastTarget = false;
        var label = SceneObject.Create<RectTransform>("Label", template.Transform);
        var text = label.AddComponent<Text>();
        text.Content = "Level 3";
        text.FontSize = 44;
        text.Alignment = TextAnchor.LowerRight;
        text.RaycastTarget = true;
        text.OutlineWidth = 2;
        text.ShadowOffset = new Vector2(1, -2);
        text.ShrinkToFit = false;
        var grid = template.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(40, 30);
        grid.Spacing = new Vector2(2, 3);
        grid.ColumnCount = 4;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        // Switched off so that the copy must carry the enabled flag as well as the layout values.
        grid.Enabled = false;

        var copy = SceneObject.Instantiate(template, _ui.Canvas.Transform);

        Assert.Equal(7, copy.GetComponent<Canvas>()!.SortOrder);
        var i = copy.GetComponent<Image>()!;
        Assert.Equal((Color.Red, picture, 12f, 3f, Color.Blue, true, false),
            (i.Color, i.Picture, i.CornerRadius, i.OutlineWidth, i.OutlineColor, i.PreserveAspect, i.RaycastTarget));
        var t = copy.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(("Level 3", 44f, TextAnchor.LowerRight, true, 2f, new Vector2(1, -2), false),
            (t.Content, t.FontSize, t.Alignment, t.RaycastTarget, t.OutlineWidth, t.ShadowOffset, t.ShrinkToFit));
        var g = copy.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((new Vector2(40, 30), new Vector2(2, 3), 4, TextAnchor.MiddleCenter, false),
            (g.CellSize, g.Spacing, g.ColumnCount, g.ChildAlignment, g.Enabled));

        // the copied label takes presses as its template said
        var hits = new List<RaycastResult>();
        // The point comes from the copied label's own rectangle, so the press follows wherever the
        // layout puts it.
        var at = ((RectTransform)t.Transform).ScreenRect.Center;
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = at }, hits);
        Assert.Equal("Label", hits[0].SceneObject!.Name);
    }

    [Fact]
    public void Texts_take_no_presses_unless_asked_and_null_content_reads_empty()
    {
        var text = new SceneObject("T").AddComponent<Text>();
        Assert.False(text.RaycastTarget);
        Assert.True(new SceneObject("I").AddComponent<Image>().RaycastTarget);
        // The null! only quiets the compiler: the setter really receives null.
        text.Content = null!;
        Assert.Equal("", text.Content);
    }
}
