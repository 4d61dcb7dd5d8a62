using Kiln;

/// <summary>
/// Keys that end, skip or repeat levels in a development build: R retry, E clear, W fail,
/// F next level number, D previous level number. Polled by the level update, so the keys act only
/// while a level runs its build or battle phase; several keys of one frame act in that order.
/// </summary>
public sealed class DebugManager : Component
{
    /// <summary>Called at start-up; nothing to prepare.</summary>
    public void Initialize() { }

    /// <summary>Nothing to do at a level start.</summary>
    public void StartLevel() { }

    /// <summary>The key poll, once per frame of a running level; does nothing outside a development build.</summary>
    public void UpdateEvent()
    {
        if (!Application.IsDevelopmentBuild) return;
        var level = Data.level;
        if (Input.GetKeyDown(Key.R)) level.retryLevel = true;
        if (Input.GetKeyDown(Key.E)) level.clearLevel = true;
        if (Input.GetKeyDown(Key.W)) level.failLevel = true;
        if (Input.GetKeyDown(Key.F))
        {
            Data.user.RaiseLevel();
            Data.user.Save();
            level.retryLevel = true;
        }
        if (Input.GetKeyDown(Key.D))
        {
            Data.user.level--;
            if (Data.user.level <= 0) Data.user.level = 1;
            Data.user.Save();
            level.retryLevel = true;
        }
    }
}
