using System.Numerics;
using Kiln;
using Kiln.Ui;

/// <summary>
/// The authored interface, built in code for the portrait reference screen of 540 × 960 pixels:
/// the scene's interface root (<see cref="CreateInterface"/>) and the level display template
/// "Ui/LevelUi" with its pictures (<see cref="Register"/>).
/// <para>
/// Only what takes presses is a raycast target: the full-screen input surface at the back, the
/// retry and add buttons, the shelf's panel (so that a press between slots does not start the
/// battle), the weapons on the shelf and the result screens' backdrops. Texts, icons, the header,
/// the start hint, the aim marker and the cursor let presses through to the input surface.
/// </para>
/// </summary>
public static class UiContent
{
    /// <summary>Resource path of the level display template.</summary>
    public const string LevelUiPath = "Ui/LevelUi";

    /// <summary>Height kept free at the bottom of the screen for a banner, in pixels.</summary>
    public const float BannerSpace = 60f;

    /// <summary>Side of one shelf slot, in pixels.</summary>
    public const float SlotSize = 96f;

    /// <summary>Gap between shelf slots, in pixels.</summary>
    public const float SlotSpacing = 6f;

    private static readonly Color Ink = Color.FromHex(0x1B1E2B);
    private static readonly Color White = Color.White;

    /// <summary>Registers the pictures and the level display template with the running engine's resources.</summary>
    public static void Register()
    {
        UiPictures.Register();
        Resources.Register(LevelUiPath, BuildLevelUi);
    }

    // ---- the interface root ----

    /// <summary>
    /// Creates the interface root in the scene: a canvas with the <see cref="UiManager"/> and, from
    /// back to front, the input surface with the <see cref="InputManager"/>, the header, the level
    /// root, the clear and fail screens and the touch cursor. <see cref="Register"/> must have run.
    /// </summary>
    public static UiManager CreateInterface(out InputManager input, Transform? parent = null)
    {
        var root = SceneObject.Create<RectTransform>("Ui", parent);
        root.AddComponent<Canvas>();
        Stretch(root);
        var ui = root.AddComponent<UiManager>();

        var surface = Child("InputSurface", root);
        Stretch(surface);
        surface.AddComponent<Image>().Color = Color.Clear;
        input = surface.AddComponent<InputManager>();

        ui._header = Header(root);

        var levelRoot = Child("LevelUiRoot", root);
        Stretch(levelRoot);
        ui.levelUiRoot = levelRoot.Transform;

        SoundContent.MuteButton(root.Transform);
        ui.clearLevel = ClearScreen(root);
        ui.failLevel = FailScreen(root);
        ui.cursor = Cursor(root);
        return ui;
    }

    /// <summary>A shade across the top of the screen that keeps the level number, coins and retry button readable over the scene.</summary>
    private static UiHeader Header(SceneObject parent)
    {
        var header = Child("Header", parent);
        Stretch(header);
        var component = header.AddComponent<UiHeader>();
        var shade = Child("Root", header);
        Place(shade, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 150));
        Picture(shade, UiPictures.HeaderShade).PreserveAspect = false;
        component._root = shade;
        return component;
    }

    /// <summary>"Level Clear!" on a golden ribbon under three stars, with confetti, over a dimmed screen.</summary>
    private static UiClearLevel ClearScreen(SceneObject parent)
    {
        var screen = Child("ClearLevel", parent);
        Stretch(screen);
        var component = screen.AddComponent<UiClearLevel>();
        var root = Child("Root", screen);
        Stretch(root);
        component._root = root;

        var backdrop = Child("Backdrop", root);
        Stretch(backdrop);
        backdrop.AddComponent<Image>().Color = Color.FromHex(0x0B1026).WithAlpha(0.62f);

        (float X, float Y, float Degrees, uint Colour)[] confetti =
        [
            (-210, 300, 20, 0xFF5A5F), (-130, 360, -35, 0x4FC3F7), (-40, 330, 60, 0xFFD54F),
            (60, 370, -15, 0x81C784), (150, 320, 40, 0xBA68C8), (220, 380, -60, 0xFF8A65),
            (-230, 150, -20, 0x4FC3F7), (240, 170, 25, 0xFFD54F), (-180, -150, 50, 0x81C784),
            (190, -140, -40, 0xFF5A5F), (-90, -210, 15, 0xFFD54F), (100, -230, -70, 0x4FC3F7),
        ];
        for (int i = 0; i < confetti.Length; i++)
        {
            var piece = Child("Confetti", root);
            Place(piece, Centre, Centre, Centre, new Vector2(confetti[i].X, confetti[i].Y), new Vector2(16, 30));
            piece.Transform.LocalEulerAngles = new Vector3(0, 0, confetti[i].Degrees);
            Fill(piece, Color.FromHex(confetti[i].Colour), 3);
            var fall = piece.AddComponent<ConfettiFall>();
            fall.phase = confetti[i].Degrees * 0.05f + i;
            fall.fallSpeed = 130f + 17f * (i % 5);
            fall.spin = (i % 2 == 0 ? 1f : -1f) * (160f + 25f * (i % 4));
        }

        (float X, float Y, float Size, float Delay)[] stars = [(-130, 130, 84, 0.1f), (0, 160, 120, 0.3f), (130, 130, 84, 0.5f)];
        foreach (var (x, y, size, delay) in stars)
        {
            var star = Child("Star", root);
            Place(star, Centre, Centre, Centre, new Vector2(x, y), new Vector2(size, size));
            Picture(star, UiPictures.Star);
            star.AddComponent<StarPop>().delay = delay;
        }

        var ribbon = Child("Ribbon", root);
        Place(ribbon, Centre, Centre, Centre, Vector2.Zero, new Vector2(480, 140));
        Fill(ribbon, Color.FromHex(0xFFA726), 28, White, 6);
        var pulse = ribbon.AddComponent<UiPulse>();
        pulse.amplitude = 0.035f;
        pulse.period = 0.9f;
        Label(ribbon, "Title", "Level Clear!", 66, White, Color.FromHex(0x9A3B00), 5);

        var subtitle = Child("Subtitle", root);
        Place(subtitle, Centre, Centre, Centre, new Vector2(0, -110), new Vector2(420, 50));
        Label(subtitle, "Text", "Great shooting!", 34, White, Ink, 3);
        return component;
    }

    /// <summary>"Level Failed" on a dark red plate over a darker screen.</summary>
    private static UiFailLevel FailScreen(SceneObject parent)
    {
        var screen = Child("FailLevel", parent);
        Stretch(screen);
        var component = screen.AddComponent<UiFailLevel>();
        var root = Child("Root", screen);
        Stretch(root);
        component._root = root;

        var backdrop = Child("Backdrop", root);
        Stretch(backdrop);
        backdrop.AddComponent<Image>().Color = Color.FromHex(0x12060A).WithAlpha(0.72f);

        var plate = Child("Plate", root);
        Place(plate, Centre, Centre, Centre, Vector2.Zero, new Vector2(460, 140));
        Fill(plate, Color.FromHex(0x8E2433), 28, Color.FromHex(0xFF8A80), 5);
        Label(plate, "Title", "Level Failed", 60, White, Color.FromHex(0x3A0A12), 4);

        var subtitle = Child("Subtitle", root);
        Place(subtitle, Centre, Centre, Centre, new Vector2(0, -110), new Vector2(420, 50));
        Label(subtitle, "Text", "Try again!", 34, Color.FromHex(0xFFD6D6), Ink, 3);
        return component;
    }

    /// <summary>The touch cursor over everything: a full-screen rectangle whose child follows the finger.</summary>
    private static UiCursor Cursor(SceneObject parent)
    {
        var layer = Child("Cursor", parent);
        Stretch(layer);
        var cursor = layer.AddComponent<UiCursor>();
        var marker = Child("Root", layer);
        Place(marker, Centre, Centre, Centre, Vector2.Zero, new Vector2(104, 104));
        var up = Child("PointerUp", marker);
        Stretch(up);
        var down = Child("PointerDown", marker);
        Stretch(down);
        cursor._root = marker;
        // The touch cursor is a development aid: the player's build starts with it hidden.
        marker.SetActive(Application.IsDevelopmentBuild);
        cursor._pointerUpImage = Picture(up, UiPictures.CursorUp);
        cursor._pointerDownImage = Picture(down, UiPictures.CursorDown);
        return cursor;
    }

    // ---- the level display ----

    /// <summary>
    /// The level display: the level number at the top, the coins at the top right, the retry
    /// button at the top left, the start hint above the middle, the shelf with its buy button at
    /// the bottom, and the aim marker (hidden until the battle).
    /// </summary>
    private static object BuildLevelUi()
    {
        var root = SceneObject.Template<RectTransform>("LevelUi");
        Stretch(root);
        var ui = root.AddComponent<LevelUi>();
        ui.aim = AimMarker(root);
        ui.weaponList = Shelf(root);
        ui.startButton = StartHint(root);
        ui.levelNumber = LevelNumber(root);
        ui.coin = CoinCounter(root);
        ui.retryButton = RetryButton(root);
        CoinLabels(root, (RectTransform)ui.coin.Transform);
        return root;
    }

    /// <summary>Golden "+10" labels over everything, reused for the coins that broken blocks pay.</summary>
    private static void CoinLabels(SceneObject parent, RectTransform counter)
    {
        var layer = Child("CoinPopups", parent);
        Stretch(layer);
        var popups = layer.AddComponent<CoinPopups>();
        popups.counter = counter;
        var labels = new RectTransform[12];
        for (int i = 0; i < labels.Length; i++)
        {
            var label = Child("Plus10", layer);
            Place(label, Vector2.Zero, Vector2.Zero, Centre, Vector2.Zero, new Vector2(110, 52));
            AddText(label, "+10", 40, Color.FromHex(0xFFD54F), Color.FromHex(0x6B3A00), 4);
            labels[i] = (RectTransform)label.Transform;
        }
        popups.labels = labels;
    }

    private static LevelUiAim AimMarker(SceneObject parent)
    {
        var aim = Child("Aim", parent);
        Stretch(aim);
        var component = aim.AddComponent<LevelUiAim>();
        var image = Child("Image", aim);
        Place(image, Centre, Centre, Centre, Vector2.Zero, new Vector2(96, 96));
        component.root = aim.Transform;
        component.image = Picture(image, UiPictures.Aim);
        aim.SetActive(false);
        return component;
    }

    private static LevelUiLevelNumber LevelNumber(SceneObject parent)
    {
        var number = Child("LevelNumber", parent);
        // Narrower than the room between the retry button and the coin counter, so that a long level
        // number shrinks before its outline reaches the counter.
        Place(number, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Centre, new Vector2(0, -62), new Vector2(180, 64));
        var component = number.AddComponent<LevelUiLevelNumber>();
        component.text = AddText(number, "Level 1", 42, White, Ink, 3);
        component.text.ShadowOffset = new Vector2(0, -3);
        return component;
    }

    /// <summary>A dark pill at the top right holding a coin and the count.</summary>
    private static LevelUiCoin CoinCounter(SceneObject parent)
    {
        var counter = Child("Coin", parent);
        Place(counter, Vector2.One, Vector2.One, new Vector2(1, 0.5f), new Vector2(-18, -62), new Vector2(150, 56));
        Fill(counter, Ink.WithAlpha(0.55f), 30);
        var component = counter.AddComponent<LevelUiCoin>();

        var icon = Child("Icon", counter);
        Place(icon, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Centre, new Vector2(28, 0), new Vector2(46, 46));
        Picture(icon, UiPictures.Coin);

        var text = Child("Text", counter);
        Place(text, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero);
        ((RectTransform)text.Transform).OffsetMin = new Vector2(56, 4);
        ((RectTransform)text.Transform).OffsetMax = new Vector2(-14, -4);
        component.text = AddText(text, "0", 34, White, Ink, 3);
        component.text.Alignment = TextAnchor.MiddleRight;
        return component;
    }

    /// <summary>An orange round button at the top left with a white circular arrow; the mute button sits under it.</summary>
    private static LevelUiRetryButton RetryButton(SceneObject parent)
    {
        var button = Child("RetryButton", parent);
        Place(button, new Vector2(0, 1), new Vector2(0, 1), Centre, new Vector2(62, -62), new Vector2(88, 88));
        var component = button.AddComponent<LevelUiRetryButton>();
        var face = Child("Root", button);
        Stretch(face);
        var image = Fill(face, Color.FromHex(0xFF8A1F), 44, White, 5);
        image.RaycastTarget = true;
        button.AddComponent<ButtonPress>();
        var icon = Child("Icon", face);
        Place(icon, Centre, Centre, Centre, Vector2.Zero, new Vector2(62, 62));
        Picture(icon, UiPictures.Retry);
        component._root = face;
        return component;
    }

    /// <summary>"Tap to start", breathing, high over the play field, clear of the squad; it lets presses through.</summary>
    private static LevelUiStartButton StartHint(SceneObject parent)
    {
        var hint = Child("StartButton", parent);
        Place(hint, Centre, Centre, Centre, new Vector2(0, 190), new Vector2(420, 76));
        var component = hint.AddComponent<LevelUiStartButton>();
        AddText(hint, "Tap to start", 50, White, Ink, 4).ShadowOffset = new Vector2(0, -4);
        hint.AddComponent<UiPulse>();
        return component;
    }

    /// <summary>
    /// The shelf at the bottom, above the banner space: a panel with a 5 × 3 grid of slots and, over
    /// it, the buy button showing its price.
    /// </summary>
    private static LevelUiWeaponList Shelf(SceneObject parent)
    {
        const int columns = 5, rows = 3;
        var gridSize = new Vector2(columns * SlotSize + (columns - 1) * SlotSpacing, rows * SlotSize + (rows - 1) * SlotSpacing);
        var panelSize = gridSize + new Vector2(16, 16);
        const float buttonHeight = 68f, gap = 8f;

        var shelf = Child("WeaponList", parent);
        Place(shelf, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, BannerSpace),
            new Vector2(0, panelSize.Y + gap + buttonHeight));
        var list = shelf.AddComponent<LevelUiWeaponList>();
        // The button comes first, so that a slot dragged over it is drawn on top.
        list.addButton = AddButton(shelf, panelSize.Y + gap, buttonHeight);

        var panel = Child("Panel", shelf);
        Place(panel, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, panelSize);
        var panelImage = Fill(panel, Ink.WithAlpha(0.72f), 18);
        panelImage.RaycastTarget = true;

        var grid = Child("Grid", panel);
        Place(grid, Centre, Centre, Centre, Vector2.Zero, gridSize);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(SlotSize, SlotSize);
        layout.Spacing = new Vector2(SlotSpacing, SlotSpacing);
        layout.ColumnCount = columns;
        layout.ChildAlignment = TextAnchor.MiddleCenter;

        var templateRoot = Child("Template", shelf);
        Stretch(templateRoot);
        templateRoot.SetActive(false);
        list.templateRoot = templateRoot.Transform;
        list.itemTemplate = Slot(templateRoot);
        list.grid = layout;
        return list;
    }

    /// <summary>
    /// The slot template: a clear rounded frame; inside "Root" the weapon picture ("Root/Weapon")
    /// and its level on a gold badge ("Root/Level"). Only a slot with a weapon can be grabbed.
    /// </summary>
    private static LevelUiWeaponItem Slot(SceneObject parent)
    {
        var slot = Child("Slot", parent);
        Place(slot, Centre, Centre, Centre, Vector2.Zero, new Vector2(SlotSize, SlotSize));
        Fill(slot, Color.FromHex(0x2C3556), 14, Color.FromHex(0x6C78A8), 3);
        var item = slot.AddComponent<LevelUiWeaponItem>();

        var content = Child("Root", slot);
        Stretch(content);
        content.AddComponent<Image>().Color = Color.Clear;
        item.root = content;

        var weapon = Child("Weapon", content);
        Stretch(weapon);
        ((RectTransform)weapon.Transform).OffsetMin = new Vector2(3, 6);
        ((RectTransform)weapon.Transform).OffsetMax = new Vector2(-3, -12);
        var picture = weapon.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        var badge = Child("Badge", content);
        Place(badge, new Vector2(0, 1), new Vector2(0, 1), Centre, new Vector2(18, -18), new Vector2(32, 32));
        Fill(badge, Color.FromHex(0xFFCC33), 16, Ink, 2);

        var level = Child("Level", content);
        Place(level, new Vector2(0, 1), new Vector2(0, 1), Centre, new Vector2(18, -18), new Vector2(32, 32));
        AddText(level, "", 24, Ink, Color.Clear, 0);
        return item;
    }

    /// <summary>A green button over the shelf's right end, clear of the squad on the left: "+", a coin and the price.</summary>
    private static LevelUiAddButton AddButton(SceneObject shelf, float bottom, float height)
    {
        var button = Child("AddButton", shelf);
        Place(button, new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-14, bottom), new Vector2(210, height));
        var face = Fill(button, Color.FromHex(0x34B34A), 24, White, 5);
        face.RaycastTarget = true;
        var component = button.AddComponent<LevelUiAddButton>();

        var plus = Child("Plus", button);
        Place(plus, Centre, Centre, Centre, new Vector2(-76, 3), new Vector2(44, 60));
        AddText(plus, "+", 56, White, Color.FromHex(0x1B5E20), 3);

        var icon = Child("Icon", button);
        Place(icon, Centre, Centre, Centre, new Vector2(-24, 0), new Vector2(46, 46));
        Picture(icon, UiPictures.Coin);

        var price = Child("Price", button);
        Place(price, Centre, Centre, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(96, 60));
        var priceText = AddText(price, LevelUiWeaponList.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 42, White,
            Color.FromHex(0x1B5E20), 3);
        priceText.Alignment = TextAnchor.MiddleLeft;

        // Why a press buys nothing, shown above the button for a moment. The button sits against the
        // right edge, so the note leans left of its centre to keep its longest text on the screen.
        var reason = Child("Reason", button);
        Place(reason, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(-45, 8), new Vector2(300, 44));
        var reasonText = AddText(reason, "", 30, Color.FromHex(0xFFE0DC), Color.FromHex(0x7A1010), 4);
        reasonText.Alignment = TextAnchor.MiddleCenter;

        button.AddComponent<ButtonPress>();
        var look = button.AddComponent<BuyButtonLook>();
        look.face = face;
        look.price = priceText;
        look.reason = reasonText;
        look.readyColour = face.Color;
        look.disabledColour = Color.FromHex(0x7D8597);
        return component;
    }

    // ---- building blocks ----

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static SceneObject Child(string name, SceneObject parent) => SceneObject.Create<RectTransform>(name, parent.Transform);

    private static void Stretch(SceneObject o) => ((RectTransform)o.Transform).StretchToParent();

    private static void Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = (RectTransform)o.Transform;
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>A plain rounded rectangle that lets presses through, with an optional outline.</summary>
    private static Image Fill(SceneObject o, Color colour, float cornerRadius, Color? outline = null, float outlineWidth = 0f)
    {
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = false;
        if (outline is { } c)
        {
            image.OutlineColor = c;
            image.OutlineWidth = outlineWidth;
        }
        return image;
    }

    /// <summary>The picture at <paramref name="path"/>, fitted into the rectangle; it lets presses through.</summary>
    private static Image Picture(SceneObject o, string path)
    {
        var image = o.AddComponent<Image>();
        image.Picture = Resources.Load<Picture>(path);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static Text AddText(SceneObject o, string content, float size, Color colour, Color outline, float outlineWidth)
    {
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = colour;
        text.OutlineColor = outline;
        text.OutlineWidth = outlineWidth;
        return text;
    }

    /// <summary>A text filling a new child of <paramref name="parent"/>.</summary>
    private static void Label(SceneObject parent, string name, string content, float size, Color colour, Color outline, float outlineWidth)
    {
        var o = Child(name, parent);
        Stretch(o);
        AddText(o, content, size, colour, outline, outlineWidth);
    }
}
