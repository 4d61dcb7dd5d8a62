using System.Numerics;
using Kiln;
using Kiln.Rendering;

/// <summary>
/// The game's only scene, built in code: the main camera, the sun, the interface with its input
/// surface, the level catalogue with every level template, the resource and debug managers, the
/// ad start-up with its hidden command, and last the <see cref="MainManager"/>, whose enabling
/// starts the game.
/// </summary>
public static class MainScene
{
    public static readonly Color Sky = Color.FromHex(0x9AD0F5);

    /// <summary>The resource path of the shake that guns and hit targets share.</summary>
    public const string ShakePath = "Noise/6D Shake";

    /// <summary>The screen regions support staff tap, in order, to open the mediation debugger (see the README).</summary>
    public const string SupportPassword = "89895";

    /// <summary>Registers every template and picture of the game with the running engine.</summary>
    public static void RegisterContent()
    {
        Resources.Register(ShakePath, Kiln.CameraRig.NoiseProfile.CreateSixDShake);
        GunContent.Register();
        TargetContent.Register();
        RagdollContent.Register();
        UiContent.Register();
        SoundContent.Register();
    }

    /// <summary>Builds the scene and starts the game; returns the root manager.</summary>
    public static MainManager Build()
    {
        Layers.ConfigureCollisions();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Sky;
        camera.FieldOfView = LevelContent.CameraFieldOfView;
        camera.FarClipPlane = 200f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.LookRotation(new Vector3(0.35f, -1f, 0.55f));
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;

        SoundContent.CreateAudio();
        var ui = UiContent.CreateInterface(out var input);

        var catalogueObject = new SceneObject("LevelManager");
        var catalogue = catalogueObject.AddComponent<LevelManager>();
        catalogue.maxLevel = LevelDesigns.All.Length;
        LevelContent.Build(catalogueObject.Transform);

        var resource = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        var debug = new SceneObject("DebugManager").AddComponent<DebugManager>();

        var ads = new SceneObject("AdWrapper");
        ads.SetActive(false);
        var hiddenCommand = ads.AddComponent<Tessel.HiddenCommand>();
        hiddenCommand.password = SupportPassword;
        ads.AddComponent<Tessel.DarevevodorAdWrapper>().hiddenCommand = hiddenCommand;
        ads.SetActive(true);

        return StartMainManager(input, catalogue, ui, resource, debug);
    }

    /// <summary>
    /// Creates the <see cref="MainManager"/> with its references and enables it, which starts the game:
    /// the last step of building the scene.
    /// </summary>
    public static MainManager StartMainManager(InputManager input, LevelManager catalogue, UiManager ui, ResourceManager resource, DebugManager debug)
    {
        var mainObject = new SceneObject("MainManager");
        mainObject.SetActive(false);
        var main = mainObject.AddComponent<MainManager>();
        main._input = input;
        main._level = catalogue;
        main._ui = ui;
        main._resource = resource;
        main._debug = debug;
        mainObject.SetActive(true);
        return main;
    }
}
