using Kiln;
using Kiln.Hosting;

/// <summary>
/// The game started in a real window over a fresh data folder, for window tests; disposing it
/// closes the window, removes the folder and puts back what the run changed process-wide.
/// Call <see cref="VirtualDisplay.Require"/> first.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly ProcessState _state = new();

    public WindowHost Host { get; }

    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "gunfloat-window-" + Guid.NewGuid().ToString("N"));

    private GameWindow(bool startGame)
    {
        Application.SetPersistentDataPath(DataFolder);
        try
        {
            // As a launch does: the scene is built while the window opens.
            Host = new WindowHost(GameBoot.ProductName, GameBoot.ReferenceScreen, GameIcon.Make(),
                startGame ? () => GameBoot.Start() : null);
        }
        catch
        {
            Host?.Dispose();
            Cleanup();
            throw;
        }
    }

    /// <summary>The window with the game's scene built; its first level runs in the first frame.</summary>
    public static GameWindow Start() => new(startGame: true);

    /// <summary>The window with an empty scene, for tests of the host alone.</summary>
    public static GameWindow Empty() => new(startGame: false);

    public void Dispose()
    {
        Host.Dispose();
        Assert.Null(Engine.Current);
        Cleanup();
    }

    private void Cleanup()
    {
        _state.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
