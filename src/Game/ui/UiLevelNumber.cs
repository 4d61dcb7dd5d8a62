using Kiln;

/// <summary>A marker without behaviour; the level number the player sees is drawn by <see cref="LevelUiLevelNumber"/>.</summary>
public sealed class UiLevelNumber : Component
{
}
