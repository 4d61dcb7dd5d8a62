using System.Numerics;
using Kiln;
using Kiln.Rendering;

/// <summary>
/// The real game, started headless from its own scene and content, optionally from a given save
/// file. The first frame has run when the constructor returns.
/// </summary>
internal sealed class GameRun : IDisposable
{
    private readonly TestHost _host;

    /// <param name="development">Runs as the development build (true) or as the player's build.</param>
    /// <param name="prepare">Called with the data folder before the game starts, to lay out files of its own.</param>
    /// <param name="audio">Where the game's sound goes; a silent recording output when null.</param>
    public GameRun(UserData? save = null, int seed = 1234, bool development = true, Action<string>? prepare = null,
        Kiln.Sound.IAudioOutput? audio = null)
    {
        _host = new TestHost(audio: audio);
        Application.IsDevelopmentBuild = development;
        Rng.Seed(seed);
        if (save != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_host.PathOf(UserData.SavePath))!);
            File.WriteAllText(_host.PathOf(UserData.SavePath), JsonRecord.Serialize(save) + "\n");
        }
        prepare?.Invoke(_host.DataFolder);
        Main = GameBoot.Start();
        // The effects are made in the background from the start; tests hear every one from the first frame.
        GameSounds.WaitUntilReady();
        Step();
    }

    public MainManager Main { get; }
    public Kiln.Hosting.HeadlessHost Host => _host.Host;
    public LogCapture Log => _host.Log;
    public Level Level => Data.level;
    public Player Player => Data.level.player;

    public string SavePath => _host.PathOf(UserData.SavePath);

    /// <summary>The save file's text once the background writer has written every change made so far.</summary>
    public string SaveText
    {
        get
        {
            Assert.True(UserData.Flush(), "the save writer finished in time");
            return File.ReadAllText(SavePath);
        }
    }

    /// <summary>Whether there is a save file once the background writer has written every change made so far.</summary>
    public bool SaveExists
    {
        get
        {
            Assert.True(UserData.Flush(), "the save writer finished in time");
            return File.Exists(SavePath);
        }
    }

    public UserData SavedRecord => JsonRecord.Deserialize<UserData>(SaveText);

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>The screen point (pixels from the bottom-left) where the main camera shows a world point.</summary>
    public static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The screen point of a widget's centre.</summary>
    public static Vector2 ScreenOf(Kiln.Ui.RectTransform rect) => rect.ScreenRect.Center;

    public static UserData Save(int level = 1, int coin = 0, params int[] slots)
    {
        var weapons = new List<int>(slots);
        while (weapons.Count < 15) weapons.Add(0);
        return new UserData { level = level, coin = coin, weapons = weapons };
    }

    public void Dispose() => _host.Dispose();
}
