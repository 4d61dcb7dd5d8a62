using System.Numerics;
using Kiln.Ui;

namespace Kiln.Services;

/// <summary>Calls back when its object is clicked: the close controls and ad surfaces of the services' screens.</summary>
public sealed class ServiceClickTarget : Component, IPointerClickHandler
{
    /// <summary>Called on a click; not stored with a template.</summary>
    [NotStored] public Action? onClick;

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke();
}

/// <summary>Building blocks of the screens the offline services draw over the game.</summary>
internal static class ServiceWidgets
{
    public static readonly Color Ink = Color.FromHex(0x12151F);
    public static readonly Color Panel = Color.FromHex(0x1F2433);
    public static readonly Color TextMain = Color.FromHex(0xF2F4F8);
    public static readonly Color TextDim = Color.FromHex(0xA9B1C4);
    public static readonly Color Accent = Color.FromHex(0x4FC3F7);
    public static readonly Color Good = Color.FromHex(0x66BB6A);
    public static readonly Color Warn = Color.FromHex(0xFFB74D);
    public static readonly Color Bad = Color.FromHex(0xEF5350);

    /// <summary>A full-screen canvas of its own at <paramref name="sortOrder"/>, at the scene's root.</summary>
    public static SceneObject Screen(string name, int sortOrder)
    {
        var root = SceneObject.Create<RectTransform>(name);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        ((RectTransform)root.Transform).StretchToParent();
        return root;
    }

    public static SceneObject Child(string name, SceneObject parent) => SceneObject.Create<RectTransform>(name, parent.Transform);

    public static RectTransform Rect(SceneObject o) => (RectTransform)o.Transform;

    public static void Stretch(SceneObject o) => Rect(o).StretchToParent();

    public static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = Rect(o);
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>Pins <paramref name="o"/> to its parent's top edge, stretched across it less the margins.</summary>
    public static void TopRow(SceneObject o, float top, float height, float left = 0f, float right = 0f)
    {
        var rect = Rect(o);
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.OffsetMin = new Vector2(left, -top - height);
        rect.OffsetMax = new Vector2(-right, -top);
    }

    public static Image Fill(SceneObject o, Color colour, float cornerRadius = 0f, bool takesPresses = false)
    {
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = takesPresses;
        return image;
    }

    public static Text Label(SceneObject o, string content, float size, Color colour, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A rounded button with a centred label that calls <paramref name="onClick"/>.</summary>
    public static SceneObject Button(string name, SceneObject parent, string label, Color face, Action onClick, out Text text)
    {
        var button = Child(name, parent);
        var image = Fill(button, face, 12f, takesPresses: true);
        image.OutlineColor = TextMain.WithAlpha(0.35f);
        image.OutlineWidth = 2f;
        button.AddComponent<ServiceClickTarget>().onClick = onClick;
        var labelObject = Child("Label", button);
        Stretch(labelObject);
        text = Label(labelObject, label, 24f, TextMain, TextAnchor.MiddleCenter);
        return button;
    }
}
