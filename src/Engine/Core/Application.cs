namespace Kiln;

/// <summary>Process-wide facts about the running application.</summary>
public static class Application
{
    /// <summary>The frame rate the window host aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>True in a development build (the Debug configuration), false in the player's build.</summary>
    public static bool IsDevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>
    /// True while the host holds the game paused (focus lost, minimised, Esc): no game time passes
    /// and the sound should be silent.
    /// </summary>
    public static bool IsPaused { get; internal set; }

    /// <summary>
    /// A short line the window shows over the game while it is set, for what the player must know
    /// (progress that cannot be saved); null shows nothing.
    /// </summary>
    public static string? Notice { get; set; }

    /// <summary>The product name, used for the window title and the data folder.</summary>
    public static string ProductName { get; private set; } = "Kiln";

    /// <summary>
    /// The per-user folder for persistent files. It is the environment variable named by
    /// <see cref="Configure"/> when that is set, else the platform's per-user data folder joined
    /// with <see cref="ProductName"/>.
    /// </summary>
    public static string PersistentDataPath { get; private set; } = DefaultDataPath("Kiln");

    /// <summary>
    /// Raised when the running engine shuts down (the window closed, a host disposed), before its
    /// systems go and the log closes: the place to finish writing what must survive the run. A
    /// handler that throws is logged and the others still run.
    /// </summary>
    public static event Action? Quitting;

    /// <summary>Calls every <see cref="Quitting"/> handler, each guarded.</summary>
    public static void RaiseQuitting()
    {
        var handlers = Quitting;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error($"[Application.Quitting] {e}");
            }
        }
    }

    /// <summary>Names the product and the environment variable that overrides its data folder.</summary>
    public static void Configure(string productName, string dataFolderVariable)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(productName);
        ProductName = productName;
        string? over = Environment.GetEnvironmentVariable(dataFolderVariable);
        PersistentDataPath = string.IsNullOrWhiteSpace(over) ? DefaultDataPath(productName) : Path.GetFullPath(over);
    }

    /// <summary>Points the data folder somewhere else (tests, tools).</summary>
    public static void SetPersistentDataPath(string path) => PersistentDataPath = Path.GetFullPath(path);

    private static string DefaultDataPath(string productName)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "kiln-data");
        return Path.Combine(root, productName);
    }
}
