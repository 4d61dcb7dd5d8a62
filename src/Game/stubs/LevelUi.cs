using Kiln;

// Stub: replaced by the real component.
public sealed class LevelUi : Component
{
    public LevelUiRetryButton retryButton = null!;

    public void StartLevel() { }

    public void StartBuild() { }

    public void StartBattle() { }
}
