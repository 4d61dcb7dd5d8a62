using Kiln;

/// <summary>The retry button: the level run restarts the level on its click.</summary>
public sealed class LevelUiRetryButton : UiButton
{
    /// <summary>The visible part of the button.</summary>
    [Stored] internal SceneObject _root = null!;

    /// <summary>Shows the button; in an editor run the debug record's retry switch decides. Nothing calls it.</summary>
    public void Initialize() => _root.SetActive(Data.game.inEditor ? Data.debug.retry : true);

    /// <summary>Nothing to do at a level start; nothing calls it.</summary>
    public void StartLevel() { }

    public void SetRoot(bool active) => _root.SetActive(active);
}
