using System.Collections;
using Kiln;

/// <summary>The level-failed screen: hidden until a failed level shows it for 3 seconds of game time.</summary>
public sealed class UiFailLevel : Component
{
    /// <summary>Everything the screen shows.</summary>
    [Stored] internal SceneObject _root = null!;

    public void Initialize() => _root.SetActive(false);

    public void StartLevel() => _root.SetActive(false);

    /// <summary>Shows the screen in its first step, waits 3 seconds of scaled time, hides it and ends.</summary>
    public IEnumerator CoFailLevel()
    {
        _root.SetActive(true);
        yield return ManualCoroutine.CoWait(3f);
        _root.SetActive(false);
    }
}
