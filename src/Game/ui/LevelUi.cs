using Kiln;

/// <summary>
/// The heads-up display of one level, created from "Ui/LevelUi" under the interface's level root
/// and destroyed at the next level start. In the build phase it shows the start hint and the
/// weapon shelf, in the battle phase the aim marker; the level number, the coin counter and the
/// retry button stay as the template has them. A hidden widget's object is inactive, so its ticks stop.
/// </summary>
public sealed class LevelUi : Component
{
    public LevelUiLevelNumber levelNumber = null!;
    public LevelUiRetryButton retryButton = null!;

    /// <summary>The start hint of the build phase.</summary>
    public LevelUiStartButton startButton = null!;

    /// <summary>The weapon shelf.</summary>
    public LevelUiWeaponList weaponList = null!;

    public LevelUiCoin coin = null!;
    public LevelUiAim aim = null!;

    /// <summary>Called by the level run once the camera, squad and enemies are set up: fills the level number, builds the shelf, shows the coins.</summary>
    public void StartLevel()
    {
        levelNumber.StartLevel();
        weaponList.StartLevel();
        coin.StartLevel();
    }

    /// <summary>The build phase begins: start hint and shelf shown, aim marker hidden.</summary>
    public void StartBuild()
    {
        startButton.SetActive(true);
        weaponList.SetActive(true);
        aim.SetActive(false);
    }

    /// <summary>The battle phase begins, in the frame of its first press: start hint and shelf hidden, aim marker shown.</summary>
    public void StartBattle()
    {
        startButton.SetActive(false);
        weaponList.SetActive(false);
        aim.SetActive(true);
    }

    /// <summary>Animates the coin counter to the user record's coins.</summary>
    public void RefreshCoin() => coin.Refresh();
}
