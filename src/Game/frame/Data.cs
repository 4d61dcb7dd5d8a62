/// <summary>
/// The game's shared state: every part reads and writes it here, records are never passed around.
/// All fields but <see cref="master"/> are null until <see cref="Initialize"/>; the records then
/// live until the next start-up.
/// </summary>
public static class Data
{
    /// <summary>The player's progress, loaded from and saved to the user save file.</summary>
    public static UserData user = null!;

    /// <summary>Run-time references and switches.</summary>
    public static GameData game = null!;

    /// <summary>The running level, or null between start-up and the first level start.</summary>
    public static Level level = null!;

    /// <summary>The pointer state of the current frame.</summary>
    public static InputData input = null!;

    /// <summary>Fixed game tables, made once.</summary>
    public static readonly MasterData master = new();

    /// <summary>Debug switches, fresh at every start-up (never read from their file).</summary>
    public static DebugData debug = null!;

    /// <summary>Loads the user record and creates fresh game, input and debug records; no level runs afterwards.</summary>
    public static void Initialize()
    {
        user = UserData.Load();
        game = new GameData();
        level = null!;
        input = new InputData();
        debug = new DebugData();
    }

    /// <summary>Called at every level start; no record is reset between levels.</summary>
    public static void StartLevel()
    {
        user.StartLevel();
        game.StartLevel();
    }
}
