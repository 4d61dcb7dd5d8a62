using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Ui;

/// <summary>
/// A marker under the finger while the screen is touched: <see cref="_pointerUpImage"/> for
/// <see cref="_pointerUpDuration"/> seconds of real time after a press, then
/// <see cref="_pointerDownImage"/> until the release, following the pointer all the while. It reads
/// the presses and releases of the input record, so a press that a button takes does not show it.
/// It shows only while a debug manager is registered at start-up.
/// </summary>
public sealed class UiCursor : Component
{
    /// <summary>The marker; a child of this component's rect transform, moved in that rectangle's coordinates.</summary>
    [Stored] internal SceneObject _root = null!;

    /// <summary>The picture shown right after a press.</summary>
    [Stored] internal Image _pointerUpImage = null!;

    /// <summary>The picture shown while the press lasts.</summary>
    [Stored] internal Image _pointerDownImage = null!;

    /// <summary>Seconds of real time the first picture shows.</summary>
    [Stored] internal float _pointerUpDuration = 0.2f;

    [NotStored] private ManualCoroutine? _runner;
    [NotStored] private RectTransform _rectTransform = null!;

    /// <summary>
    /// Called once at start-up: hides both pictures and, without a debug manager, the whole marker;
    /// with one, the marker keeps the active state the scene gives it.
    /// </summary>
    public void Initialize()
    {
        _rectTransform = (RectTransform)Transform;
        _pointerUpImage.SceneObject.SetActive(false);
        _pointerDownImage.SceneObject.SetActive(false);
        if (!Data.game.debug) SetRoot(false);
    }

    public void SetRoot(bool active) => _root.SetActive(active);

    /// <summary>Nothing to do at a level start.</summary>
    public void StartLevel() { }

    /// <summary>Steps the marker's routine, starts it anew at a press and stops it at a release; nothing while the marker is hidden.</summary>
    protected override void Tick()
    {
        if (_rectTransform == null || !_root.ActiveInHierarchy) return;
        _runner?.MoveNext();
        var input = Data.input;
        if (input.justPointerDown) _runner = new ManualCoroutine(CoCursor());
        if (input.justPointerUp)
        {
            _pointerUpImage.SceneObject.SetActive(false);
            _pointerDownImage.SceneObject.SetActive(false);
            _runner = null;
        }
    }

    private IEnumerator CoCursor()
    {
        _pointerUpImage.SceneObject.SetActive(true);
        yield return Tween.CoLerp(_pointerUpDuration, _ => Follow(), realTime: true);
        _pointerUpImage.SceneObject.SetActive(false);
        _pointerDownImage.SceneObject.SetActive(true);
        while (true)
        {
            Follow();
            yield return null;
        }
    }

    /// <summary>Puts the marker under the live pointer.</summary>
    private void Follow()
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(_rectTransform, Input.PointerPosition, out var local);
        _root.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
    }
}
