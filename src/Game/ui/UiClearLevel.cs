using System.Collections;
using Kiln;

/// <summary>The level-cleared screen: hidden until a cleared level shows it for 2 seconds of game time.</summary>
public sealed class UiClearLevel : Component
{
    /// <summary>Everything the screen shows.</summary>
    [Stored] internal SceneObject _root = null!;

    public void Initialize() => _root.SetActive(false);

    public void StartLevel() => _root.SetActive(false);

    /// <summary>Shows the screen in its first step, waits 2 seconds of scaled time, hides it and ends.</summary>
    public IEnumerator CoClearLevel()
    {
        _root.SetActive(true);
        yield return ManualCoroutine.CoWait(2f);
        _root.SetActive(false);
    }
}
