using Kiln;
using Kiln.Ui;

/// <summary>A button of a debug menu: a label refreshed from a callback and a click callback.</summary>
public sealed class DebugButton : Component, IPointerClickHandler
{
    /// <summary>Supplies the label text.</summary>
    public delegate string OnRefresh();

    /// <summary>The button's label.</summary>
    public Text text = null!;

    /// <summary>The button's background; no code uses it.</summary>
    public Image bg = null!;

    public OnRefresh? onRefresh;

    public Action<DebugButton>? onClick;

    /// <summary>Sets the label from <see cref="onRefresh"/>, if it is set.</summary>
    public void Refresh()
    {
        if (onRefresh != null) text.Content = onRefresh();
    }

    /// <summary>A click on the button: calls <see cref="onClick"/>, if it is set.</summary>
    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(this);
}
