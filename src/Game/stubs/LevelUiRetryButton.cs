using Kiln;

// Stub: replaced by the real component.
public sealed class LevelUiRetryButton : Component
{
    public bool justClicked { get; set; }
}
