using Kiln;
using Kiln.Diagnostics;

/// <summary>Starts the game in whatever host runs the engine.</summary>
public static class GameBoot
{
    public const string ProductName = "Gunfloat";
    public const string DataFolderVariable = "GUNFLOAT_DATA_DIR";

    /// <summary>The portrait screen the game is laid out for, in pixels: the hosts are given it.</summary>
    public static readonly System.Numerics.Vector2 ReferenceScreen = new(540, 960);

    /// <summary>
    /// Registers the content and builds the scene; the first level runs in the next frame. The sound
    /// effects are synthesised meanwhile on a thread of their own, each heard once it is made.
    /// </summary>
    public static MainManager Start()
    {
        GameSounds.Prepare();
        MainScene.RegisterContent();
        StartupTimeline.Record("content");
        // Built now rather than in the first frame: the shelf's pictures and the level's display,
        // which every level start copies.
        UiPictures.PreloadWeaponImages();
        Resources.Load<LevelUi>(UiContent.LevelUiPath);
        StartupTimeline.Record("pictures");
        var main = MainScene.Build();
        StartupTimeline.Record("scene");
        return main;
    }
}
