/*
 * Clears the level UI and paces level endings through iterators that the caller must step.
 */
using System.Collections;
using Kiln;

// Stub: replaced by the real component.
public sealed class UiManager : Component
{
    /// <summary>
    /// Keep nothing lasting under this root: Initialize and StartLevel both destroy its children.
    /// </summary>
    public Transform levelUiRoot = null!;

    public void Initialize() => levelUiRoot.DestroyAllChildren();

    public void StartLevel() => levelUiRoot.DestroyAllChildren();

    public IEnumerator CoClearLevel()
    {
        yield return ManualCoroutine.CoWait(2f);
    }

    public IEnumerator CoFailLevel()
    {
        yield return ManualCoroutine.CoWait(3f);
    }
}
