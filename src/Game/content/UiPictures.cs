using System.Numerics;
using Kiln;
using Kiln.Ui;

/// <summary>
/// The interface's pictures, drawn at run time: side views of the six weapons (barrel to the
/// right, each with its own colour and outline, drawn to scale against one another on canvases of
/// one size), the coin, the retry arrow, the aim ring, the touch cursor's two rings, a star and the
/// header's shade. Coordinates are picture pixels from the bottom-left.
/// </summary>
public static class UiPictures
{
    /// <summary>Width and height of every weapon picture, in pixels.</summary>
    public const int WeaponWidth = 256, WeaponHeight = 160;

    public const string Coin = "UiImages/Coin";
    public const string Retry = "UiImages/Retry";
    public const string Aim = "UiImages/Aim";
    public const string CursorUp = "UiImages/CursorUp";
    public const string CursorDown = "UiImages/CursorDown";
    public const string Star = "UiImages/Star";
    public const string HeaderShade = "UiImages/HeaderShade";

    private static readonly Color Ink = Color.FromHex(0x1B1E2B);
    private const float InkWidth = 4f;

    /// <summary>The resource folder of the weapons' shelf pictures: a picture's path is this and its weapon name.</summary>
    public const string WeaponFolder = "WeaponImages/";

    /// <summary>
    /// Paints every weapon's shelf picture now, at start-up: painted on its first showing instead,
    /// a weapon first reached deep into a session would cost that frame the painting, and the heap
    /// would step up then.
    /// </summary>
    public static void PreloadWeaponImages()
    {
        foreach (string name in MasterData.WeaponNames)
            if (name.Length > 0) Resources.Load<Kiln.Ui.Picture>(WeaponFolder + name);
    }

    /// <summary>
    /// Registers every picture's builder with the resources: the weapons under <see cref="WeaponFolder"/>
    /// by their names in <see cref="MasterData.WeaponNames"/>, the rest under their own paths.
    /// </summary>
    public static void Register()
    {
        Func<Sketch>[] weapons = [Revolver, DoubleBarrel, Tech9, Shotgun, Rifle, Minigun];
        var names = MasterData.WeaponNames;
        if (weapons.Length != names.Count - 1)
            throw new InvalidOperationException($"{weapons.Length} weapon pictures for {names.Count - 1} weapon names.");
        for (int v = 1; v < names.Count; v++)
        {
            string name = names[v];
            var sketch = weapons[v - 1];
            Resources.Register(WeaponFolder + name, () => sketch().Paint(name));
        }
        Resources.Register(Coin, MakeCoin);
        Resources.Register(Retry, MakeRetry);
        Resources.Register(Aim, MakeAim);
        Resources.Register(CursorUp, MakeCursorUp);
        Resources.Register(CursorDown, MakeCursorDown);
        Resources.Register(Star, MakeStar);
        Resources.Register(HeaderShade, MakeHeaderShade);
    }

    // ---- weapons ----

    /// <summary>A small grey six-shooter: short barrel, fluted cylinder, hammer, angled grip.</summary>
    private static Sketch Revolver()
    {
        var s = new Sketch();
        var steel = Color.FromHex(0xA9B0B8);
        var frame = Color.FromHex(0x858C95);
        var dark = Color.FromHex(0x5A6069);
        s.Poly(dark, (84, 84), (108, 84), (100, 46), (92, 38), (72, 40), (74, 56));
        s.Poly(frame, (80, 108), (68, 118), (74, 124), (90, 112));
        s.Box(118, 94, 82, 13, 3, steel, shine: true);
        s.Box(194, 105, 6, 6, 1, steel);
        s.Box(80, 80, 46, 32, 6, frame, shine: true);
        s.Box(92, 82, 34, 24, 7, dark);
        s.Arc(102, 76, 9, 4, 180, 180, frame);
        s.Line(101, 80, 99, 70, 3, dark);
        s.Detail(c => c.DrawLine(new Vector2(98, 88), new Vector2(120, 88), 2, frame));
        s.Detail(c => c.DrawLine(new Vector2(98, 99), new Vector2(120, 99), 2, frame));
        return s;
    }

    /// <summary>A brown over-and-under gun: wooden stock and fore-end, two long barrels stacked.</summary>
    private static Sketch DoubleBarrel()
    {
        var wood = Color.FromHex(0xA0622E);
        var barrel = Color.FromHex(0x5C3B22);
        var metal = Color.FromHex(0x7B5637);
        var s = new Sketch();
        s.Poly(wood, (10, 58), (14, 94), (70, 98), (96, 92), (96, 74), (62, 70), (22, 48));
        s.Box(94, 96, 152, 12, 5, barrel, shine: true);
        s.Box(94, 82, 152, 12, 5, barrel, shine: true);
        s.Box(112, 72, 62, 14, 6, wood, shine: true);
        s.Box(86, 74, 34, 34, 5, metal, shine: true);
        s.Arc(104, 68, 9, 4, 180, 180, metal);
        s.Line(103, 74, 101, 63, 3, barrel);
        s.Detail(c => c.DrawLine(new Vector2(96, 95), new Vector2(244, 95), 2, Ink));
        s.Detail(c => c.DrawLine(new Vector2(30, 60), new Vector2(70, 82), 2, Color.FromHex(0x7E4A20)));
        return s;
    }

    /// <summary>A compact blue machine pistol: boxy body, perforated shroud, magazine ahead of the trigger.</summary>
    private static Sketch Tech9()
    {
        var blue = Color.FromHex(0x2F74E0);
        var deep = Color.FromHex(0x1E4FAE);
        var s = new Sketch();
        s.Poly(deep, (78, 88), (104, 88), (98, 44), (74, 44));
        s.Box(124, 30, 18, 62, 3, deep, shine: true);
        s.Box(172, 94, 42, 18, 4, deep);
        s.Box(210, 98, 12, 10, 2, Color.FromHex(0x173C86));
        s.Box(70, 86, 106, 30, 6, blue, shine: true);
        s.Disc(152, 120, 5, deep);
        s.Arc(110, 80, 9, 4, 180, 180, deep);
        s.Line(109, 86, 107, 75, 3, deep);
        for (int i = 0; i < 3; i++)
        {
            float x = 182 + i * 11;
            s.Detail(c => c.FillCircle(new Vector2(x, 103), 3.2f, Ink));
        }
        return s;
    }

    /// <summary>A long red pump gun: stock, receiver, thin barrel over a magazine tube, ridged pump.</summary>
    private static Sketch Shotgun()
    {
        var red = Color.FromHex(0xD63A3A);
        var deep = Color.FromHex(0x9E2424);
        var light = Color.FromHex(0xEE6A55);
        var s = new Sketch();
        s.Poly(deep, (8, 60), (10, 94), (64, 98), (84, 94), (84, 80), (50, 74), (18, 54));
        s.Box(126, 94, 122, 10, 4, Color.FromHex(0x7E1C1C), shine: true);
        s.Box(126, 82, 104, 10, 4, deep);
        s.Box(80, 78, 50, 26, 4, red, shine: true);
        s.Box(150, 74, 52, 20, 7, light, shine: true);
        s.Arc(100, 72, 9, 4, 180, 180, deep);
        s.Line(99, 78, 97, 67, 3, deep);
        for (int i = 0; i < 4; i++)
        {
            float x = 160 + i * 10;
            s.Detail(c => c.DrawLine(new Vector2(x, 77), new Vector2(x, 91), 2, deep));
        }
        return s;
    }

    /// <summary>A green assault rifle: stock, receiver, long barrel with gas tube and sight, curved magazine.</summary>
    private static Sketch Rifle()
    {
        var green = Color.FromHex(0x3FA34D);
        var deep = Color.FromHex(0x2A7436);
        var steel = Color.FromHex(0x2B4A31);
        var s = new Sketch();
        s.Poly(deep, (10, 68), (12, 98), (72, 102), (82, 90), (40, 78));
        s.Band(new Vector2(130, 84), new Vector2(124, 52), new Vector2(150, 26), 22f, 18f, deep);
        s.Poly(deep, (92, 84), (108, 84), (102, 50), (86, 54));
        s.Box(156, 95, 90, 7, 2, steel);
        s.Poly(steel, (232, 100), (236, 114), (242, 114), (242, 100));
        s.Box(154, 101, 52, 6, 2, deep);
        s.Box(76, 84, 82, 22, 3, green, shine: true);
        s.Box(156, 84, 46, 14, 5, green, shine: true);
        s.Arc(116, 78, 8, 4, 180, 180, steel);
        s.Line(115, 84, 113, 74, 3, steel);
        return s;
    }

    /// <summary>A big yellow rotary gun: motor housing with carry handle, rear grips, a bundle of barrels, ammunition box.</summary>
    private static Sketch Minigun()
    {
        var yellow = Color.FromHex(0xF2C230);
        var deep = Color.FromHex(0xC8921A);
        var barrel = Color.FromHex(0xDDAA22);
        var s = new Sketch();
        s.Box(12, 60, 22, 44, 7, Color.FromHex(0x8C6A12));
        s.Box(46, 22, 54, 30, 5, Color.FromHex(0x6E6A2C), shine: true);
        s.Line(52, 116, 52, 136, 8, deep);
        s.Line(100, 116, 100, 136, 8, deep);
        s.Line(52, 136, 100, 136, 8, deep);
        for (int i = 0; i < 3; i++) s.Box(120, 62 + i * 18, 126, 12, 5, barrel, shine: true);
        s.Box(28, 50, 96, 70, 14, yellow, shine: true);
        s.Box(120, 54, 16, 62, 4, deep);
        s.Box(204, 58, 12, 54, 3, deep);
        s.Box(236, 58, 10, 54, 3, deep);
        s.Detail(c => c.FillCircle(new Vector2(76, 85), 14, deep));
        s.Detail(c => c.FillCircle(new Vector2(76, 85), 7, yellow));
        return s;
    }

    /// <summary>
    /// Shapes drawn twice: first each one grown by the outline width in the ink colour, then in its
    /// own colour, so the weapon reads as one outlined silhouette on any background. Details are
    /// drawn last and get no outline.
    /// </summary>
    private sealed class Sketch
    {
        private readonly List<Action<Picture, float, Color?>> _shapes = [];
        private readonly List<Action<Picture>> _details = [];

        public void Box(float x, float y, float w, float h, float radius, Color color, bool shine = false)
        {
            _shapes.Add((p, grow, ink) =>
            {
                p.FillRoundedRect(x - grow, y - grow, w + 2f * grow, h + 2f * grow, radius + grow, ink ?? color);
                if (ink == null && shine)
                    p.FillRoundedRect(x + 2f, y + h * 0.58f, w - 4f, h * 0.28f, MathF.Min(radius, h * 0.14f), Color.White.WithAlpha(0.28f));
            });
        }

        public void Poly(Color color, params (float X, float Y)[] corners)
        {
            var points = corners.Select(c => new Vector2(c.X, c.Y)).ToArray();
            AddPolygon(points, color);
        }

        /// <summary>A curved band along the quadratic curve from <paramref name="a"/> through control <paramref name="control"/> to <paramref name="b"/>, its width changing from one end to the other.</summary>
        public void Band(Vector2 a, Vector2 control, Vector2 b, float widthA, float widthB, Color color)
        {
            const int steps = 16;
            var left = new List<Vector2>();
            var right = new List<Vector2>();
            for (int i = 0; i <= steps; i++)
            {
                float t = i / (float)steps;
                var point = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;
                var tangent = Vector2.Normalize(2 * (1 - t) * (control - a) + 2 * t * (b - control));
                var normal = new Vector2(-tangent.Y, tangent.X);
                float half = (widthA + (widthB - widthA) * t) * 0.5f;
                left.Add(point + normal * half);
                right.Add(point - normal * half);
            }
            right.Reverse();
            AddPolygon([.. left, .. right], color);
        }

        public void Disc(float x, float y, float radius, Color color)
            => _shapes.Add((p, grow, ink) => p.FillCircle(new Vector2(x, y), radius + grow, ink ?? color));

        public void Line(float x0, float y0, float x1, float y1, float thickness, Color color)
            => _shapes.Add((p, grow, ink) => p.DrawLine(new Vector2(x0, y0), new Vector2(x1, y1), thickness + 2f * grow, ink ?? color));

        /// <summary>Part of a ring, as <see cref="Picture.StrokeArc"/>: a trigger guard.</summary>
        public void Arc(float x, float y, float radius, float thickness, float start, float sweep, Color color)
            => _shapes.Add((p, grow, ink) => p.StrokeArc(new Vector2(x, y), radius, thickness + 2f * grow, start, sweep, ink ?? color));

        public void Detail(Action<Picture> draw) => _details.Add(draw);

        private void AddPolygon(Vector2[] points, Color color)
        {
            _shapes.Add((p, grow, ink) =>
            {
                p.FillPolygon(points, ink ?? color);
                if (grow <= 0f) return;
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                    p.DrawLine(points[j], points[i], 2f * grow, ink ?? color);
            });
        }

        public Picture Paint(string name)
        {
            var picture = new Picture(WeaponWidth, WeaponHeight, name);
            foreach (var shape in _shapes) shape(picture, InkWidth, Ink);
            foreach (var shape in _shapes) shape(picture, 0f, null);
            foreach (var detail in _details) detail(picture);
            return picture;
        }
    }

    // ---- interface pictures ----

    /// <summary>A gold coin with a rim and a raised star.</summary>
    private static Picture MakeCoin()
    {
        var p = new Picture(128, 128, "Coin");
        var c = new Vector2(64, 64);
        p.FillCircle(c, 62, Color.FromHex(0x8A5A00));
        p.FillCircle(c, 58, Color.FromHex(0xE6A117));
        p.FillCircle(c, 48, Color.FromHex(0xFFC93C));
        p.StrokeCircle(c, 42, 4, Color.FromHex(0xE6A117));
        p.FillPolygon(StarPoints(c, 29, 13, 5), Color.FromHex(0xC98A10));
        p.FillPolygon(StarPoints(c, 25, 11, 5), Color.FromHex(0xFFF1B8));
        p.StrokeArc(c, 52, 6, 110, 60, Color.White.WithAlpha(0.6f));
        return p;
    }

    /// <summary>A white circular arrow turning clockwise, with a soft dark edge.</summary>
    private static Picture MakeRetry()
    {
        var p = new Picture(128, 128, "Retry");
        var c = new Vector2(64, 64);
        const float radius = 36, thickness = 15, start = 115, sweep = -285;
        float endAngle = (start + sweep) * MathF.PI / 180f;
        var end = c + radius * new Vector2(MathF.Cos(endAngle), MathF.Sin(endAngle));
        var along = new Vector2(MathF.Sin(endAngle), -MathF.Cos(endAngle));
        var across = new Vector2(MathF.Cos(endAngle), MathF.Sin(endAngle));
        Vector2[] head = [end + across * 24, end + along * 28 - across * 2, end - across * 22];
        var edge = Ink.WithAlpha(0.35f);
        p.StrokeArc(c, radius, thickness + 5, start, sweep, edge);
        p.FillPolygon(Grow(head, 3), edge);
        p.StrokeArc(c, radius, thickness, start, sweep, Color.White);
        p.FillPolygon(head, Color.White);
        return p;
    }

    /// <summary>A red ring with four ticks and a centre dot, edged in dark.</summary>
    private static Picture MakeAim()
    {
        var p = new Picture(128, 128, "Aim");
        var c = new Vector2(64, 64);
        var red = Color.FromHex(0xFF3B30);
        var edge = Ink.WithAlpha(0.6f);
        p.StrokeCircle(c, 40, 12, edge);
        for (int i = 0; i < 4; i++)
        {
            var d = new Vector2(MathF.Cos(i * MathF.PI / 2f), MathF.Sin(i * MathF.PI / 2f));
            p.DrawLine(c + d * 26, c + d * 58, 11, edge);
        }
        p.FillCircle(c, 7, edge);
        p.StrokeCircle(c, 40, 7, red);
        for (int i = 0; i < 4; i++)
        {
            var d = new Vector2(MathF.Cos(i * MathF.PI / 2f), MathF.Sin(i * MathF.PI / 2f));
            p.DrawLine(c + d * 27, c + d * 57, 6, red);
        }
        p.FillCircle(c, 4.5f, red);
        return p;
    }

    /// <summary>The mark of a fresh press: a wide bright ring.</summary>
    private static Picture MakeCursorUp()
    {
        var p = new Picture(128, 128, "CursorUp");
        var c = new Vector2(64, 64);
        p.StrokeCircle(c, 54, 10, Color.White.WithAlpha(0.9f));
        p.StrokeCircle(c, 38, 4, Color.White.WithAlpha(0.5f));
        return p;
    }

    /// <summary>The mark of a held press: a soft filled dot with a ring.</summary>
    private static Picture MakeCursorDown()
    {
        var p = new Picture(128, 128, "CursorDown");
        var c = new Vector2(64, 64);
        p.FillCircle(c, 32, Color.White.WithAlpha(0.4f));
        p.StrokeCircle(c, 32, 6, Color.White.WithAlpha(0.9f));
        return p;
    }

    /// <summary>
    /// A golden five-pointed star with a dark edge; twice the size of the other icons, as the clear
    /// screen shows it large.
    /// </summary>
    private static Picture MakeStar()
    {
        var p = new Picture(256, 256, "Star");
        var c = new Vector2(128, 124);
        var outer = StarPoints(c, 120, 52, 5);
        p.FillPolygon(outer, Color.FromHex(0xB86E00));
        p.FillPolygon(StarPoints(c, 104, 44, 5), Color.FromHex(0xFFCF33));
        p.FillPolygon(StarPoints(c + new Vector2(-8, 12), 48, 20, 5), Color.FromHex(0xFFE98A));
        return p;
    }

    /// <summary>A vertical shade, darkest at the top and clear at the bottom, to lay behind the header's texts.</summary>
    private static Picture MakeHeaderShade()
    {
        var p = new Picture(4, 64, "HeaderShade");
        for (int y = 0; y < 64; y++)
        {
            float t = y / 63f;
            var colour = Color.FromHex(0x0B1026).WithAlpha(0.6f * t * t);
            for (int x = 0; x < 4; x++) p.SetPixel(x, y, colour);
        }
        return p;
    }

    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int points)
    {
        var result = new Vector2[points * 2];
        for (int i = 0; i < result.Length; i++)
        {
            float angle = MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            result[i] = centre + r * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return result;
    }

    /// <summary>The polygon pushed out from its centre by <paramref name="by"/> pixels.</summary>
    private static Vector2[] Grow(Vector2[] points, float by)
    {
        var centre = Vector2.Zero;
        foreach (var point in points) centre += point;
        centre /= points.Length;
        return points.Select(point => point + Vector2.Normalize(point - centre) * by).ToArray();
    }
}
