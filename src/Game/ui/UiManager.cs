using System.Collections;
using Kiln;

/// <summary>
/// The root of the user interface: the parts that outlive a level (the header, the two result
/// screens, the touch cursor) and <see cref="levelUiRoot"/>, under which the running level creates
/// its display. Start-up calls <see cref="Initialize"/> once, every level start calls
/// <see cref="StartLevel"/>, and a level's clear or fail routine runs <see cref="CoClearLevel"/> or
/// <see cref="CoFailLevel"/> to its end. The references are set on the scene's objects and not tested.
/// </summary>
public sealed class UiManager : Component
{
    /// <summary>The header bar; no game operation reads it.</summary>
    [Stored] internal UiHeader _header = null!;

    /// <summary>Parent of the running level's display; emptied at start-up and at every level start.</summary>
    public Transform levelUiRoot = null!;

    public UiClearLevel clearLevel = null!;

    public UiFailLevel failLevel = null!;

    public UiCursor cursor = null!;

    /// <summary>Removes any display left under <see cref="levelUiRoot"/>, then prepares the cursor and hides both result screens.</summary>
    public void Initialize()
    {
        levelUiRoot.DestroyAllChildren();
        cursor.Initialize();
        clearLevel.Initialize();
        failLevel.Initialize();
    }

    /// <summary>Removes the previous level's display (at the end of the frame) and hides both result screens.</summary>
    public void StartLevel()
    {
        levelUiRoot.DestroyAllChildren();
        clearLevel.StartLevel();
        failLevel.StartLevel();
    }

    /// <summary>Shows the clear screen for its time and ends once it is hidden again.</summary>
    public IEnumerator CoClearLevel()
    {
        yield return clearLevel.CoClearLevel();
    }

    /// <summary>Shows the fail screen for its time and ends once it is hidden again.</summary>
    public IEnumerator CoFailLevel()
    {
        yield return failLevel.CoFailLevel();
    }
}
