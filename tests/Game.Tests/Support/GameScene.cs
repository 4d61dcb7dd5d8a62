using System.Numerics;
using Kiln;
using Kiln.Rendering;

/// <summary>
/// The game's root scene built in code: a main camera, the five managers, level templates
/// "Level_{n}" as live children of the catalogue, and the game's real interface (the interface root
/// with its input surface, and the level display template "Ui/LevelUi"). Each template holds a
/// "Player" with an "Aim" child and a "LevelCamera" child; <c>author</c> may add to it.
/// </summary>
internal sealed class GameScene : IDisposable
{
    public TestHost Env { get; }
    public Kiln.Hosting.HeadlessHost Host => Env.Host;
    public LogCapture Log => Env.Log;

    public Camera Camera { get; }
    public InputManager Input { get; }
    public LevelManager Levels { get; }
    public UiManager Ui { get; }
    public ResourceManager Resource { get; }
    public DebugManager Debug { get; }
    public MainManager Main { get; private set; } = null!;

    private readonly Dictionary<int, Level> _templates = [];

    /// <param name="maxLevel">The catalogue's number of templates.</param>
    /// <param name="templates">The template numbers to author; 1 to <paramref name="maxLevel"/> when null.</param>
    /// <param name="saveText">The user save file's text before start-up; no file when null.</param>
    /// <param name="author">Adds content to a template (its root object and number).</param>
    /// <param name="enable">Enables the main manager at once, which starts the game.</param>
    public GameScene(int maxLevel = 3, IEnumerable<int>? templates = null, string? saveText = null,
        bool firstLoadEnabled = false, Action<SceneObject, int>? author = null, bool enable = true,
        float frameTime = 1f / 60f)
    {
        Env = new TestHost(frameTime);
        if (saveText != null) WriteSave(saveText);

        UiContent.Register();
        Resources.Register(MainScene.ShakePath, Kiln.CameraRig.NoiseProfile.CreateSixDShake);
        GunContent.Register();

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = camera.AddComponent<Camera>();

        Ui = UiContent.CreateInterface(out var surface);
        Input = surface;

        var catalogue = new SceneObject("LevelManager");
        Levels = catalogue.AddComponent<LevelManager>();
        Levels.maxLevel = maxLevel;
        Levels.firstLoadEnabled = firstLoadEnabled;
        foreach (int n in templates ?? Enumerable.Range(1, maxLevel))
        {
            var root = new SceneObject($"Level_{n}", catalogue.Transform);
            _templates[n] = root.AddComponent<Level>();
            LevelContent.BuildSquad(root.Transform, speed: 2f);
            new SceneObject("LevelCamera", root.Transform).AddComponent<LevelCamera>();
            author?.Invoke(root, n);
        }

        Resource = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        Debug = new SceneObject("DebugManager").AddComponent<DebugManager>();

        if (enable) Enable();
    }

    /// <summary>Creates the main manager with its references; enabling it starts the game.</summary>
    public void Enable() => Main = MainScene.StartMainManager(Input, Levels, Ui, Resource, Debug);

    /// <summary>The authored template of level number <paramref name="n"/>.</summary>
    public Level Template(int n) => _templates[n];

    public Level Current => Data.level;

    public string SavePath => Env.PathOf(UserData.SavePath);

    /// <summary>The save file's text once the background writer has written every change made so far.</summary>
    public string SaveText
    {
        get
        {
            Assert.True(UserData.Flush(), "the save writer finished in time");
            return File.ReadAllText(SavePath);
        }
    }

    public void WriteSave(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllText(SavePath, text);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Lets the keys go down in the next frame.</summary>
    public void Keys(params Key[] keys)
    {
        foreach (var k in keys) Host.KeyDown(k);
    }

    /// <summary>A press and release at one point of the input surface in the next frame.</summary>
    public void Tap(float x = 270, float y = 480) => Host.Tap(new Vector2(x, y));

    /// <summary>Runs frames until the running level is another object than <paramref name="level"/>; the frames taken.</summary>
    public int StepUntilReplaced(Level level, int maxFrames = 1000)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Step();
            if (!ReferenceEquals(Data.level, level)) return i;
        }
        throw new Xunit.Sdk.XunitException($"The level was not replaced within {maxFrames} frames.");
    }

    public void Dispose() => Env.Dispose();
}
