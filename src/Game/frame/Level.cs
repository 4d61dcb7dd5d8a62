using System.Collections;
using Kiln;

/// <summary>
/// The root of a level's scene object: runs one level from set-up to its closing routine.
/// A level ends when one of <see cref="clearLevel"/>, <see cref="failLevel"/> or
/// <see cref="retryLevel"/> is raised, by any part of the game; a flag raised during the update of
/// frame N (or by a physics callback before it) ends the level at its next step, in frame N + 1.
/// </summary>
public sealed class Level : Component
{
    /// <summary>The squad, the "Player" child.</summary>
    [NotStored] public Player player = null!;

    /// <summary>The enemies on the level's active objects at set-up, in hierarchy order.</summary>
    [NotStored] public Enemy[] enemies = [];

    /// <summary>The level's heads-up display, created at set-up.</summary>
    [NotStored] public LevelUi ui = null!;

    /// <summary>The level camera, the "LevelCamera" child.</summary>
    [NotStored] public LevelCamera camera = null!;

    [NotStored] public bool clearLevel;
    [NotStored] public bool failLevel;
    [NotStored] public bool retryLevel;

    /// <summary>True from the first press of the level: the battle phase has begun.</summary>
    [NotStored] public bool startBattle;

    /// <summary>Goal distance along world x in world units; 0 or less switches the distance goal off.</summary>
    public float goalLength = 20f;

    /// <summary>The layers the bullets' rays hit.</summary>
    public int bulletLayerMask;

    /// <summary>True while no closing flag is raised.</summary>
    public bool loop => !clearLevel && !failLevel && !retryLevel;

    /// <summary>
    /// The level run. Its first step sets the level up, starts the build phase and runs the first
    /// update; then one update per frame while <see cref="loop"/> holds; then the closing routine of
    /// the first flag raised, in the order clear, fail, retry.
    /// </summary>
    public IEnumerator CoStartLevel()
    {
        player = this.Find<Player>("Player")!;
        enemies = this.Gets<Enemy>();
        ui = ResourcesUtil.Instantiate<LevelUi>(UiContent.LevelUiPath, Data.game.ui.levelUiRoot)!;
        camera = this.Find<LevelCamera>("LevelCamera")!;
        camera.StartLevel();
        player.StartLevel();
        foreach (var enemy in enemies) enemy.StartLevel();
        ui.StartLevel();
        Log.Info("StartBuild");
        player.StartBuild();
        ui.StartBuild();
        Log.Info("StartBattle");

        while (loop)
        {
            ManualUpdate();
            yield return null;
        }

        if (clearLevel) yield return LevelUtil.CoClearLevel();
        else if (failLevel) yield return LevelUtil.CoFailLevel();
        else yield return LevelUtil.CoRetry();
    }

    /// <summary>The per-frame update while the level runs: retry button, debug keys, battle start, squad, goal distance.</summary>
    public void ManualUpdate()
    {
        if (ui.retryButton.justClicked) retryLevel = true;
        Data.game.debug.UpdateEvent();
        if (!startBattle && Data.input.justPointerDown)
        {
            player.StartBattle();
            ui.StartBattle();
            startBattle = true;
            Audio.Play(GameSounds.BattleStart);
        }
        player.ManualUpdate();
        if (goalLength > 0f && player.Transform.Position.X > goalLength)
        {
            player.speed = 0f;
            clearLevel = true;
        }
    }

    /// <summary>
    /// Pays <paramref name="amount"/> coins to the player (a negative amount spends them): the user
    /// record's total changes, the heads-up display counts to it, and the record is saved, with
    /// whatever else was changed in it before.
    /// </summary>
    public void AddCoins(int amount)
    {
        Data.user.AddCoins(amount);
        ui.coin.Refresh();
        Data.user.Save();
    }
}
