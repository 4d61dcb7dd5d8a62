/// <summary>The shelf's buy button; the shelf polls its click.</summary>
public sealed class LevelUiAddButton : UiButton
{
    /// <summary>Nothing to do at a level start; nothing calls it.</summary>
    public void StartLevel() { }
}
