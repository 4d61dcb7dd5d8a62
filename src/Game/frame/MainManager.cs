using System.Collections;
using System.Globalization;
using Kiln;
using Kiln.Rendering;

/// <summary>
/// The root component of the game's scene. When enabled it starts the game; from its per-frame
/// tick, the first of every component's, it drives all game logic: the input pump, then one step
/// of the root runner, which runs start-up and then one level after another without end. A level
/// change costs no frame: the next level is created, set up and updated in the tick in which the
/// previous one ended.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class MainManager : Component
{
    [Stored] internal InputManager _input = null!;
    [Stored] internal LevelManager _level = null!;
    [Stored] internal UiManager _ui = null!;
    [Stored] internal ResourceManager _resource = null!;
    [Stored] internal DebugManager _debug = null!;

    private ManualCoroutine? _runner;

    /// <summary>Sets 60 frames per second and the "en-US" culture, then starts the game afresh.</summary>
    protected override void OnEnabled()
    {
        Application.TargetFrameRate = 60;
        var culture = new CultureInfo("en-US");
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
        Initialize();
    }

    private void Initialize() => _runner = new ManualCoroutine(CoInitialize());

    /// <summary>Once per frame: the input pump (once start-up is done), then one step of the root runner.</summary>
    protected override void Tick()
    {
        if (Data.game == null) return;
        if (Data.game.initialized) _input.UpdateEvent();
        _runner?.MoveNext();
    }

    /// <summary>Once per frame, after every tick: the frame's one write of the user record, when it changed.</summary>
    protected override void LateTick() => UserData.WritePending();

    private IEnumerator CoInitialize()
    {
        Log.Info("[MainManager.CoInitialize]");
        var previous = Data.game;
        if (previous != null) previous.initialized = false;
        Data.Initialize();

        var game = Data.game;
        game.mainCamera = Camera.Main!;
        game.level = _level;
        game.ui = _ui;
        game.resource = _resource;
        game.debug = _debug;

        _input.Initialize();
        _level.Initialize();
        _ui.Initialize();
        _debug.Initialize();

        yield return null;
        Data.game.initialized = true;
        while (true) yield return CoStartLevel();
    }

    /// <summary>
    /// One level, from the interface's reset to the end of the level's closing routine. When no
    /// level could be created, it waits one frame and ends, so the catalogue is asked again.
    /// </summary>
    public IEnumerator CoStartLevel()
    {
        Log.Info($"[GameManager.CoStartLevel] Level:{Data.user.level}");
        Data.StartLevel();
        _ui.StartLevel();
        _level.StartLevel();
        if (!Data.level)
        {
            yield return null;
            yield break;
        }
        yield return Data.level.CoStartLevel();
    }
}
