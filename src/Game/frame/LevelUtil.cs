using Kiln;
using System.Collections;

/// <summary>The closing routines of a level run.</summary>
public static class LevelUtil
{
    /// <summary>Shows the clear screen until it is done, then raises the level number and saves.</summary>
    public static IEnumerator CoClearLevel()
    {
        Audio.Play(GameSounds.LevelClear);
        var screen = new ManualCoroutine(Data.game.ui.CoClearLevel());
        while (screen.MoveNext()) yield return null;
        Data.user.RaiseLevel();
        Data.user.Save();
    }

    /// <summary>Shows the fail screen until it is done, then saves with the same level number.</summary>
    public static IEnumerator CoFailLevel()
    {
        var screen = new ManualCoroutine(Data.game.ui.CoFailLevel());
        while (screen.MoveNext()) yield return null;
        Data.user.Save();
    }

    /// <summary>Ends at once: the same level starts again, nothing is saved.</summary>
    public static IEnumerator CoRetry()
    {
        yield break;
    }
}
