using System.Globalization;
using Kiln;
using Kiln.Ui;

/// <summary>The level number at the top of the display.</summary>
public sealed class LevelUiLevelNumber : Component
{
    public Text text = null!;

    /// <summary>Shows "Level {n}" for the user record's level number.</summary>
    public void StartLevel() => text.Content = string.Format(CultureInfo.InvariantCulture, "Level {0}", Data.user.level);
}
