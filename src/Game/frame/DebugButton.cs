using Kiln;

/// <summary>A button of a debug menu: a label refreshed from a callback and a click callback.</summary>
public sealed class DebugButton : Component
{
    /// <summary>Supplies the label text.</summary>
    public delegate string OnRefresh();

    /// <summary>The label text as last refreshed.</summary>
    public string label = "";

    public OnRefresh? onRefresh;

    public Action<DebugButton>? onClick;

    /// <summary>Sets the label from <see cref="onRefresh"/>, if it is set.</summary>
    public void Refresh()
    {
        if (onRefresh != null) label = onRefresh();
    }

    /// <summary>A click on the button: calls <see cref="onClick"/>, if it is set.</summary>
    public void OnPointerClick() => onClick?.Invoke(this);
}
