using System.Globalization;
using System.Numerics;
using Kiln;
using Kiln.Ui;

/// <summary>
/// One slot of the weapon shelf: the picture and level of the weapon stored at <see cref="index"/>
/// of the user record's slot list, or nothing for an empty slot. Its pointer and drag callbacks only
/// record what happened; the shelf's routine moves the slot and handles the drop.
/// </summary>
public sealed class LevelUiWeaponItem : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The slot's visible content: children "Weapon" (image) and "Level" (text).</summary>
    public SceneObject root = null!;

    /// <summary>Index in the user record's slot list, 0 to 14.</summary>
    public int index;

    /// <summary>The slot's value: 0 for empty, else the weapon's index in the master list.</summary>
    public int weapon;

    /// <summary>The slot's world position when the current drag began.</summary>
    public Vector3 dragFromPos;

    /// <summary>The pointer's latest screen point during the drag, in pixels with z = 0.</summary>
    public Vector3 dragPos;

    /// <summary>True from a press on the slot until its release.</summary>
    public bool pointerDown;

    /// <summary>A drag of this slot is in progress.</summary>
    public bool drag;

    /// <summary>A drag of this slot ended in this frame.</summary>
    public bool endDrag;

    /// <summary>
    /// Shows the weapon <paramref name="weapon"/> as the slot at <paramref name="index"/>: its picture
    /// and level, or nothing for 0. A number outside the weapon list shows nothing and is logged.
    /// </summary>
    public void Set(int index, int weapon)
    {
        this.index = index;
        this.weapon = weapon;
        var image = this.Find<Image>("Root/Weapon");
        var text = this.Find<Text>("Root/Level");
        var names = Data.master.weapons;
        string name = weapon >= 0 && weapon < names.Count ? names[weapon] : "";
        if (name.Length == 0 && weapon != 0) Log.Error($"[LevelUiWeaponItem.Set] weapon:{weapon} has no name");
        if (name.Length == 0)
        {
            root.SetActive(false);
            if (image != null) image.Picture = null;
            if (text != null) text.Content = "";
            return;
        }
        root.SetActive(true);
        if (image != null)
        {
            image.Picture = null;
            image.Picture = Resources.Load<Picture>(UiPictures.WeaponFolder + name);
        }
        if (text != null) text.Content = weapon.ToString(CultureInfo.InvariantCulture);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragFromPos = Transform.Position;
        drag = true;
    }

    public void OnDrag(PointerEventData eventData) => dragPos = new Vector3(eventData.Position, 0f);

    public void OnEndDrag(PointerEventData eventData)
    {
        drag = false;
        endDrag = true;
    }

    public void OnPointerDown(PointerEventData eventData) => pointerDown = true;

    public void OnPointerUp(PointerEventData eventData) => pointerDown = false;

    /// <summary>After every tick of the frame: the end of a drag is seen in one frame only.</summary>
    protected override void LateTick() => endDrag = false;
}
