/*
 * Turns the graphics gathered from the canvases into raylib 2D calls. DrawOverlay refills the
 * shared graphics list, reads the current scale once, reduces each widget's transform to a Quad,
 * and hands images and texts to their own drawing path. Boxes and rounded corners are cut from one
 * disc texture; texts are measured line by line, shrunk if asked, aligned and drawn through one
 * reused byte buffer. The font and the disc are made at first use and released by Dispose.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Kiln.Ui;

public sealed partial class CanvasSystem
{
    /// <summary>
    /// Side of the disc texture in pixels; a rounded corner is one 128 by 128 quarter of it, scaled
    /// to the corner's radius.
    /// </summary>
    private const int DiscSize = 256;

    private UiFont? _font;
    /// <summary>
    /// An Id of 0 means the disc has not been made yet; Disc and Dispose both go by that.
    /// </summary>
    private Texture2D _disc;
    /// <summary>
    /// Holds one line at a time and grows when a longer one comes; its content lasts only until the
    /// next call of Line.
    /// </summary>
    private byte[] _line = new byte[256];

    /// <summary>
    /// Draws every enabled canvas, lowest sort order first, each graphic in hierarchy order, in
    /// reference-screen pixels with raylib's 2D calls (origin top-left, y down). Window thread only.
    /// </summary>
    public void DrawOverlay()
    {
        CollectGraphics();
        if (_graphics.Count == 0) return;
        // Must come before the loop, since DrawText uses the font without a null check.
        _font ??= new UiFont();
        float pixelScale = TargetPixelsPerReferencePixel();
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            // Guarded per graphic: when Engine.Report returns true, the loop goes on with the next
            // one, so one failing widget doesn't cost the rest of the overlay.
            try
            {
                if (!Quad.Of(g.RectTransform!, out var quad)) continue;
                switch (g)
                {
                    case Image image: DrawImage(image, quad, pixelScale); break;
                    case Text text: DrawText(text, quad, pixelScale); break;
                }
            }
            catch (Exception e) when (Engine.Report(e, g))
            {
            }
        }
    }

    public override void Dispose()
    {
        // The fields are cleared as well as released, so a second call finds nothing to release
        // and a later draw would make both again.
        _font?.Dispose();
        _font = null;
        if (_disc.Id != 0) UnloadTexture(_disc);
        _disc = default;
    }

    /// <summary>How many target pixels one reference pixel covers under the current 2D transform.</summary>
    private static float TargetPixelsPerReferencePixel()
    {
        var m = Rlgl.GetMatrixModelview();
        float s = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        // A collapsed or non-finite transform counts as scale 1, as DrawText divides by this
        // value.
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>A widget's rectangle in reference pixels with y down: its centre, size, turn (degrees, clockwise) and vertical scale.</summary>
    private readonly record struct Quad(Vector2 Centre, float Width, float Height, float Degrees, float ScaleY)
    {
        public bool Turned => MathF.Abs(Degrees) > 0.01f;

        /// <summary>The box, meaningful when not turned.</summary>
        public Rectangle Box => new(Centre.X - Width * 0.5f, Centre.Y - Height * 0.5f, Width, Height);

        /// <summary>
        /// Transforms three corners of the rectangle and reads size and turn from the two edges
        /// between them, so the scale and rotation of the parents are included. Returns false for a
        /// rectangle with no area.
        /// </summary>
        public static bool Of(RectTransform rt, out Quad quad)
        {
            var r = rt.Rect;
            var m = rt.LocalToWorldMatrix;
            var bl = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
            var br = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
            var tl = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
            var ax = new Vector2(br.X - bl.X, br.Y - bl.Y);
            var ay = new Vector2(tl.X - bl.X, tl.Y - bl.Y);
            float w = ax.Length(), h = ay.Length();
            quad = default;
            // Written as a negated test so that NaN, for which every comparison is false, is
            // rejected along with zero; the sum catches infinite sides.
            if (!(w > 0f && h > 0f) || !float.IsFinite(w + h)) return false;
            var c = new Vector2(bl.X, bl.Y) + (ax + ay) * 0.5f;
            float screenHeight = Input.ScreenSize.Y;
            // Negated because y points up in the transform and down on the screen: a bottom edge
            // pointing straight up gives 90 from Atan2 and -90 here.
            float degrees = -MathF.Atan2(ax.Y, ax.X) * 180f / MathF.PI;
            // The centre's y is flipped against the screen height. The last value is the drawn
            // height over the layout height, 2 for a rectangle 50 high that covers 100, and it
            // scales the font size.
            quad = new Quad(new Vector2(c.X, screenHeight - c.Y), w, h, degrees, r.Height > 0f ? h / r.Height : 1f);
            return true;
        }
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest instead of down: 0.5 becomes 127.5, then 128.
    /// </summary>
    private static RlColor ToRaylib(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    // ---- images ----

    private void DrawImage(Image image, Quad q, float pixelScale)
    {
        // A picture replaces the plain box entirely: outline and corner radius apply only without
        // one.
        var picture = image.Picture;
        if (picture != null)
        {
            DrawPicture(image, picture, q);
            return;
        }
        var fill = image.Color;
        // Held to half the shorter side so that the inner box never gets a negative size: a 20 by
        // 10 box with outline 8 uses 5.
        float outline = MathF.Min(image.OutlineWidth, MathF.Min(q.Width, q.Height) * 0.5f);
        // A turned box is drawn with square corners; CornerRadius is used only in the unturned
        // path below.
        if (q.Turned)
        {
            var origin = new Vector2(q.Width * 0.5f, q.Height * 0.5f);
            var box = new Rectangle(q.Centre.X, q.Centre.Y, q.Width, q.Height);
            if (outline > 0f && image.OutlineColor.A > 0f)
            {
                FillTurnedBox(box, origin, q.Degrees, ToRaylib(image.OutlineColor));
                box = new Rectangle(q.Centre.X, q.Centre.Y, q.Width - 2f * outline, q.Height - 2f * outline);
                // The origin shrinks with the box to stay at its middle: 100 by 40 with outline 5
                // goes from (50, 20) to (45, 15), half of 90 by 30.
                origin -= new Vector2(outline);
            }
            if (fill.A > 0f) FillTurnedBox(box, origin, q.Degrees, ToRaylib(fill));
            return;
        }
        var rect = q.Box;
        float radius = MathF.Max(image.CornerRadius, 0f);
        if (outline > 0f && image.OutlineColor.A > 0f)
        {
            // The outline is a full box in its own colour with the fill laid over it, so it also
            // shows through a translucent fill.
            DrawRoundedBox(rect, radius, ToRaylib(image.OutlineColor), pixelScale);
            rect = new Rectangle(rect.X + outline, rect.Y + outline, rect.Width - 2f * outline, rect.Height - 2f * outline);
            // The inner radius loses the outline's width so both curves share a centre: radius 12
            // with outline 3 leaves 9.
            radius = MathF.Max(radius - outline, 0f);
        }
        if (fill.A > 0f && rect.Width > 0f && rect.Height > 0f) DrawRoundedBox(rect, radius, ToRaylib(fill), pixelScale);
    }

    private static void DrawPicture(Image image, Picture picture, Quad q)
    {
        if (image.Color.A <= 0f) return;
        var texture = picture.AcquireTexture();
        if (texture.Id == 0) return;
        float w = q.Width, h = q.Height;
        if (image.PreserveAspect)
        {
            float aspect = picture.Aspect;
            // Only the side that is too long is cut: a 200 by 100 box with aspect 1 gives 100 by
            // 100, still centred as the origin is half the new size.
            if (w / h > aspect) w = h * aspect;
            else h = w / aspect;
        }
        var source = new Rectangle(0, 0, picture.Width, picture.Height);
        var dest = new Rectangle(q.Centre.X, q.Centre.Y, w, h);
        DrawTexturePro(texture, source, dest, new Vector2(w * 0.5f, h * 0.5f), q.Degrees, ToRaylib(image.Color));
    }

    /// <summary>
    /// A box with rounded corners, the corners cut from an anti-aliased disc texture so that their edges
    /// are smooth on any target, multisampled or not.
    /// </summary>
    private void DrawRoundedBox(Rectangle r, float radius, RlColor color, float pixelScale)
    {
        // At most half the shorter side, where two corners meet and the box ends in a half circle.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        // A corner smaller than 0.75 target pixels would not be seen, so one plain box does.
        if (radius * pixelScale < 0.75f)
        {
            FillBox(r, color);
            return;
        }
        var disc = Disc();
        float half = DiscSize * 0.5f;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        // The pieces meet without overlapping, so a translucent colour is not laid down twice. A
        // 60 by 40 box with radius 10 gets a 40 by 40 middle, two 10 by 20 sides and four 10 by 10
        // corners.
        if (r.Width > 2f * radius) FillBox(new Rectangle(x0 + radius, y0, r.Width - 2f * radius, r.Height), color);
        if (r.Height > 2f * radius)
        {
            FillBox(new Rectangle(x0, y0 + radius, radius, r.Height - 2f * radius), color);
            FillBox(new Rectangle(x1 - radius, y0 + radius, radius, r.Height - 2f * radius), color);
        }
        DrawTexturePro(disc, new Rectangle(0, 0, half, half), new Rectangle(x0, y0, radius, radius), Vector2.Zero, 0f, color);
        DrawTexturePro(disc, new Rectangle(half, 0, half, half), new Rectangle(x1 - radius, y0, radius, radius), Vector2.Zero, 0f, color);
        DrawTexturePro(disc, new Rectangle(0, half, half, half), new Rectangle(x0, y1 - radius, radius, radius), Vector2.Zero, 0f, color);
        DrawTexturePro(disc, new Rectangle(half, half, half, half), new Rectangle(x1 - radius, y1 - radius, radius, radius), Vector2.Zero, 0f, color);
    }

    /// <summary>The opaque middle of the disc texture: plain boxes drawn from it batch with the rounded corners.</summary>
    private static readonly Rectangle DiscMiddle = new(DiscSize * 0.5f - 8f, DiscSize * 0.5f - 8f, 16f, 16f);

    private void FillBox(Rectangle r, RlColor color) => DrawTexturePro(Disc(), DiscMiddle, r, Vector2.Zero, 0f, color);

    /// <summary>
    /// Here the rectangle's X and Y say where the origin point lands, not where the top-left corner
    /// is.
    /// </summary>
    private void FillTurnedBox(Rectangle r, Vector2 origin, float degrees, RlColor color)
        => DrawTexturePro(Disc(), DiscMiddle, r, origin, degrees, color);

    private Texture2D Disc()
    {
        if (_disc.Id != 0) return _disc;
        var picture = new Picture(DiscSize, DiscSize, "disc");
        // The circle touches all four sides of the texture, so each quarter of it holds exactly
        // one quarter circle.
        picture.FillCircle(new Vector2(DiscSize * 0.5f), DiscSize * 0.5f, Color.White);
        _disc = picture.AcquireTexture();
        return _disc;
    }

    // ---- texts ----

    private void DrawText(Text text, Quad q, float pixelScale)
    {
        var bytes = text.Utf8;
        // Index of the terminating zero; an empty text has only that byte, so end is 0 and nothing
        // is drawn.
        int end = bytes.Length - 1;
        if (end <= 0 || text.FontSize <= 0f) return;
        float size = text.FontSize * q.ScaleY;
        float advance = size * text.LineSpacing;
        int lines = text.LineCount;

        // The font is picked by its size in target pixels, while measuring and drawing stay in
        // reference pixels.
        var font = _font!.For(size * pixelScale);
        float widest = 0f;
        // Running up to and including end counts an empty last line: "a\n" gives one line of
        // length 1 and one of length 0.
        for (int start = 0; start <= end;)
        {
            int stop = LineEnd(bytes, start);
            widest = MathF.Max(widest, MeasureLine(font, bytes, start, stop - start, size));
            start = stop + 1;
        }
        // Measured from the capitals' top on the first line to the baseline of the last, so
        // descenders don't count.
        float inkHeight = (lines - 1) * advance + (UiFont.Baseline - UiFont.CapTop) * size;
        if (text.ShrinkToFit && (widest > q.Width || inkHeight > q.Height))
        {
            // The tighter side decides: 300 wide in 200 and 50 high in 40 gives the smaller of
            // 0.67 and 0.8, so both fit. It never enlarges.
            float k = MathF.Min(widest > q.Width ? q.Width / widest : 1f, inkHeight > q.Height ? q.Height / inkHeight : 1f);
            size *= k;
            advance *= k;
            inkHeight *= k;
            font = _font.For(size * pixelScale);
        }

        // Lay the lines out in the rectangle's own frame (top-left at 0, y down), then turn that frame
        // about the rectangle's centre; capitals and digits are what gets centred vertically.
        float horizontal = text.Alignment.Horizontal(), vertical = text.Alignment.Vertical();
        // A vertical value of 1 puts the ink at the top, 0 at the bottom. CapTop is taken off
        // because a line is placed by its top, which lies above its capitals.
        float firstTop = (q.Height - inkHeight) * (1f - vertical) - UiFont.CapTop * size;
        var centre = new Vector2(q.Width * 0.5f, q.Height * 0.5f);
        int line = 0;
        for (int start = 0; start <= end; line++)
        {
            int stop = LineEnd(bytes, start);
            int length = stop - start;
            if (length > 0)
            {
                // Measured again, as the size and font may have changed since the first pass, and
                // each line is aligned by its own width.
                float width = MeasureLine(font, bytes, start, length, size);
                var topLeft = new Vector2((q.Width - width) * horizontal, firstTop + line * advance);
                // The text turns about this point, which is put at the rectangle's centre, so all
                // lines turn together as one block.
                var origin = centre - topLeft;
                var at = q.Centre;
                if (!q.Turned)
                {
                    // Whole target pixels keep glyphs sharp.
                    var corner = at - origin;
                    // Moves the line by the rounding difference: a corner at 10.3 with scale 2 is
                    // 20.6, rounds to 21, and lands at 10.5.
                    at += new Vector2(MathF.Round(corner.X * pixelScale), MathF.Round(corner.Y * pixelScale)) / pixelScale - corner;
                }
                DrawLine(text, font, bytes, start, length, at, origin, q.Degrees, size);
            }
            start = stop + 1;
        }
    }

    /// <summary>The index of the '\n' or the terminating zero that ends the line beginning at <paramref name="start"/>.</summary>
    private static int LineEnd(byte[] bytes, int start)
    {
        // Stops at the last byte at the latest, so the callers' next start always moves forward
        // and their loops end.
        int i = start;
        while (i < bytes.Length - 1 && bytes[i] != (byte)'\n') i++;
        return i;
    }

    private unsafe float MeasureLine(Font font, byte[] text, int start, int length, float size)
    {
        if (length == 0) return 0f;
        // Must use the same spacing as DrawLine, or alignment and shrinking would go by a wrong
        // width.
        fixed (byte* p = Line(text, start, length)) return MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    private unsafe void DrawLine(Text text, Font font, byte[] bytes, int start, int length, Vector2 at, Vector2 origin, float degrees, float size)
    {
        // Shadow, outline and face are drawn in that order so that each covers the one before; the
        // buffer stays pinned while raylib reads it.
        fixed (byte* p = Line(bytes, start, length))
        {
            var s = (sbyte*)p;
            float spacing = Spacing(size);
            if (text.ShadowOffset != Vector2.Zero && text.ShadowColor.A > 0f)
            {
                // The offset's y points up, so it is flipped. It moves the position and not the
                // origin, so the shadow falls the same way on screen however the text is turned.
                var shift = new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y);
                DrawTextPro(font, s, at + shift, origin, degrees, size, spacing, ToRaylib(text.ShadowColor));
            }
            if (text.OutlineWidth > 0f && text.OutlineColor.A > 0f)
            {
                var colour = ToRaylib(text.OutlineColor);
                // The outline is the text repeated around a circle, 45 degrees apart, or 22.5 when
                // wider than 2 to keep gaps from showing.
                int steps = text.OutlineWidth > 2f ? 16 : 8;
                for (int k = 0; k < steps; k++)
                {
                    float a = k * 2f * MathF.PI / steps;
                    var shift = new Vector2(MathF.Cos(a), MathF.Sin(a)) * text.OutlineWidth;
                    DrawTextPro(font, s, at + shift, origin, degrees, size, spacing, colour);
                }
            }
            DrawTextPro(font, s, at, origin, degrees, size, spacing, ToRaylib(text.Color));
        }
    }

    private static float Spacing(float size) => size * 0.02f;

    /// <summary>One line of a text, copied zero-terminated into a reused buffer.</summary>
    private byte[] Line(byte[] text, int start, int length)
    {
        // One byte more than the line for the zero, and at least doubled to keep allocations rare:
        // 300 bytes take the buffer from 256 to 512.
        if (_line.Length < length + 1) _line = new byte[Math.Max(length + 1, _line.Length * 2)];
        Array.Copy(text, start, _line, 0, length);
        // Needed each time, as the buffer may still hold the tail of a longer line.
        _line[length] = 0;
        return _line;
    }
}
