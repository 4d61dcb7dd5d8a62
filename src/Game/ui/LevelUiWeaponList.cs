using System.Collections;
using System.Numerics;
using Kiln;
using Kiln.Ui;

/// <summary>
/// The weapon shelf of the build phase: fifteen slots showing the user record's slot list. A click
/// of <see cref="addButton"/> buys a level-1 weapon into the first empty slot for
/// <see cref="Price"/> coins; dragging a weapon onto an empty slot moves it there, onto the same
/// weapon merges the two into the next one (the last weapon of the list does not merge); any other
/// drop slides the weapon back to where its drag began. Every change is saved at once, rebuilds the
/// squad and rebuilds the whole shelf from the record.
/// <para>
/// Everything happens in one routine stepped by this component's tick, so it stands still while
/// the shelf is hidden. While a drop slides (0.2 s onto its target, 0.4 s back), no other slot
/// follows the finger and button clicks and other drops of that time are not acted upon.
/// </para>
/// </summary>
public sealed class LevelUiWeaponList : Component
{
    /// <summary>Number of slots on the shelf, which shows the first entries of the user record's slot list.</summary>
    public const int SlotCount = UserData.SlotCount;

    /// <summary>Coins a new weapon costs.</summary>
    public const int Price = 100;

    /// <summary>Seconds a weapon slides onto its target slot.</summary>
    public const float DropSeconds = 0.2f;

    /// <summary>Seconds a refused weapon slides back to where its drag began.</summary>
    public const float ReturnSeconds = 0.4f;

    /// <summary>Parent of the slot template; made inactive at a level start so the template never shows.</summary>
    public Transform templateRoot = null!;

    /// <summary>The slot template, a child of <see cref="templateRoot"/>.</summary>
    public LevelUiWeaponItem itemTemplate = null!;

    /// <summary>The layout whose object holds the slot instances.</summary>
    public GridLayoutGroup grid = null!;

    /// <summary>The buy button.</summary>
    public LevelUiAddButton addButton = null!;

    /// <summary>The slot instances in slot order.</summary>
    public List<LevelUiWeaponItem> weapons = [];

    /// <summary>The shelf routine.</summary>
    public ManualCoroutine? coUpdate;

    /// <summary>Called at a level start: hides the slot template and builds the shelf in this frame.</summary>
    public void StartLevel()
    {
        templateRoot.SceneObject.SetActive(false);
        coUpdate = new ManualCoroutine(CoUpdate());
    }

    protected override void Tick() => coUpdate?.MoveNext();

    /// <summary>
    /// The shelf routine: builds the slots in its first step and lets the layout place them for a
    /// frame; then, once per frame, moves dragged slots under the finger, handles a drop, or buys.
    /// </summary>
    public IEnumerator CoUpdate()
    {
        grid.DestroyAllChildren();
        weapons.Clear();
        grid.Enabled = true;
        var slots = Data.user.weapons;
        for (int i = 0; i < SlotCount; i++)
        {
            var item = SceneObject.Instantiate(itemTemplate, grid.Transform);
            item.Set(i, slots[i]);
            weapons.Add(item);
        }
        yield return null;

        // From here on the routine moves slots itself; the layout must not put them back.
        grid.Enabled = false;
        while (true)
        {
            bool dropped = false;
            for (int i = 0; i < weapons.Count; i++)
            {
                var item = weapons[i];
                if (item.drag)
                {
                    item.Transform.SetSiblingIndex(100);
                    item.Transform.Position = item.dragPos;
                }
                if (!item.endDrag) continue;

                dropped = true;
                var target = DropTarget(i);
                if (target != null)
                {
                    yield return CoMerge(item, target);
                    yield break;
                }
                yield return SlideBack(item);
                yield return null;
            }
            if (!dropped && addButton.justClicked) Buy();
            yield return null;
        }
    }

    /// <summary>
    /// The slot that a drop of slot <paramref name="i"/> goes to: the nearest other slot (ties to
    /// the lower index), or null when that slot refuses it: it holds another weapon, or both hold
    /// the last weapon of the list. An empty slot takes any drop.
    /// </summary>
    private LevelUiWeaponItem? DropTarget(int i)
    {
        var from = weapons[i].Transform.Position;
        LevelUiWeaponItem? nearest = null;
        float best = float.MaxValue;
        for (int j = 0; j < weapons.Count; j++)
        {
            if (j == i) continue;
            float d = Vector3.Distance(weapons[j].Transform.Position, from);
            if (d < best)
            {
                best = d;
                nearest = weapons[j];
            }
        }
        if (nearest == null) return null;
        int w = weapons[i].weapon, top = Data.master.weapons.Count - 1;
        if (nearest.weapon != 0 && (nearest.weapon != w || w >= top)) return null;
        return nearest;
    }

    /// <summary>Slides <paramref name="item"/> onto <paramref name="target"/>, then moves or merges it there and restarts the shelf.</summary>
    private IEnumerator CoMerge(LevelUiWeaponItem item, LevelUiWeaponItem target)
    {
        yield return CoSlideTo(item, target);
        var slots = Data.user.weapons;
        slots[item.index] = 0;
        slots[target.index] = target.weapon != 0 ? target.weapon + 1 : item.weapon;
        Audio.Play(target.weapon != 0 ? GameSounds.Merge : GameSounds.Move);
        int top = Data.master.weapons.Count - 1;
        var clamped = new List<int>(slots.Count);
        foreach (int v in slots) clamped.Add(v > top ? top : v);
        Data.user.weapons = clamped;
        Commit();
        yield return null;
    }

    /// <summary>Buys a level-1 weapon into the first empty slot when there is one and the coins suffice.</summary>
    private void Buy()
    {
        var slots = Data.user.weapons;
        int k = slots.IndexOf(0, 0, Math.Min(SlotCount, slots.Count));
        if (k < 0 || Data.user.coin < Price)
        {
            Audio.Play(GameSounds.NotEnoughCoins);
            return;
        }
        Audio.Play(GameSounds.Buy);
        slots[k] = 1;
        Data.level.AddCoins(-Price);
        Rebuild();
    }

    /// <summary>Saves the record, rebuilds the squad and restarts the shelf, which rebuilds its slots in this frame.</summary>
    private void Commit()
    {
        Data.user.Save();
        Rebuild();
    }

    /// <summary>Rebuilds the squad from the saved shelf and restarts the shelf, which rebuilds its slots in this frame.</summary>
    private void Rebuild()
    {
        Data.level.player.Refresh();
        coUpdate = new ManualCoroutine(CoUpdate());
    }

    // A refused drop slides back on one routine made with the shelf: dragging and dropping without
    // changing the shelf allocates nothing.
    private Tween.ProgressRoutine? _slideBack;
    private LevelUiWeaponItem? _sliding;

    /// <summary>As <see cref="CoSlide"/> back to where the drag of <paramref name="item"/> began, over <see cref="ReturnSeconds"/>.</summary>
    private IEnumerator SlideBack(LevelUiWeaponItem item)
    {
        _sliding = item;
        return (_slideBack ??= Tween.CoLerp(ReturnSeconds, SlideBackStep, realTime: false)).Restart();
    }

    private void SlideBackStep(float r)
    {
        if (_sliding == null) return;
        _sliding.Transform.Position = Towards(_sliding.Transform.Position, _sliding.dragFromPos, r);
    }

    /// <summary>Each step moves the slot the tween's share of its remaining way to <paramref name="to"/>; it ends exactly there.</summary>
    private static IEnumerator CoSlide(LevelUiWeaponItem item, Vector3 to, float seconds)
        => Tween.CoLerp(seconds, r => item.Transform.Position = Towards(item.Transform.Position, to, r), realTime: false);

    /// <summary>As <see cref="CoSlide"/>, towards the target slot's position at each step.</summary>
    private static IEnumerator CoSlideTo(LevelUiWeaponItem item, LevelUiWeaponItem target)
        => Tween.CoLerp(DropSeconds, r => item.Transform.Position = Towards(item.Transform.Position, target.Transform.Position, r), realTime: false);

    /// <summary>The point the share <paramref name="r"/> (clamped to [0, 1]) of the way from <paramref name="from"/> to <paramref name="to"/>; exactly <paramref name="to"/> at 1.</summary>
    private static Vector3 Towards(Vector3 from, Vector3 to, float r)
    {
        r = Math.Clamp(r, 0f, 1f);
        return from * (1f - r) + to * r;
    }
}
