/// <summary>The start hint of the build phase. Its flags have no reader: the battle starts on any press that reaches the input surface.</summary>
public sealed class LevelUiStartButton : UiButton
{
    /// <summary>Nothing to do at a level start; nothing calls it.</summary>
    public void StartLevel() { }
}
