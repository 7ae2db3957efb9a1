using System.Numerics;
using System.Runtime.CompilerServices;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Diagnostics;
using Countersteer.Engine.Ui;
using Raylib_cs;
using EColor = Countersteer.Engine.Rendering.Color;
using EImage = Countersteer.Engine.Ui.Image;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Draws the world's UI canvases over the 3D view: the layout pass's draw list back to front, then
/// the keyboard selection frame. A command whose transform is a plain scale and offset is drawn
/// straight in screen pixels (text snapped to whole pixels); a turned or unevenly scaled one is drawn
/// in its own canvas units under that transform on raylib's matrix stack. Texts are drawn glyph by
/// glyph with the advances <see cref="TextFont"/> measures with, so what the layout measured is what
/// appears. Main thread, between BeginDrawing and EndDrawing, after the 3D view; needs the window.
/// Allocates nothing per frame once every text and sprite on screen has been seen.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly UiFont _font;
    private readonly UiSprites _sprites;

    // Texts the layout pass left without lines: laid out here, per change of value, width or size.
    private sealed class Fallback
    {
        public int Version = -1;
        public float Width = -1, FontSize = -1;
        public bool Wrap;
        public readonly List<(int Start, int Length, float Width)> Lines = new();
    }

    private readonly ConditionalWeakTable<Text, Fallback> _fallbacks = new();
    private bool _clipOn;
    private UiRectF _clip;

    /// <param name="spriteFolder">Where "NAME.png" sprites are; the game's content/ui folder when null.</param>
    public UiRenderer(string? spriteFolder = null, UiFont? font = null)
    {
        _font = font ?? new UiFont();
        _ownFont = font is null;
        _sprites = new UiSprites(spriteFolder ?? Path.Combine(Game.Balance.ContentPaths.Root, "ui"));
    }

    private readonly bool _ownFont;

    public UiFont TextFont => _font;

    /// <summary>Commands drawn last frame (for the overlay and tests).</summary>
    public int CommandsDrawn { get; private set; }

    /// <summary>Texts last frame that the layout pass had left without lines.</summary>
    public int FallbackTexts { get; private set; }

    public int SpritesLoaded => _sprites.LoadedCount;

    /// <summary>Makes the world's layout measure text with this renderer's font.</summary>
    public void Install(GameWorld world) => world.Ui.TextMeasurer = _font;

    /// <summary>Lays the world's canvases out and draws them.</summary>
    public void Draw(GameWorld world) => Draw(world.Ui.BuildDrawList(), world.Log, world.Ui.Sprites);

    /// <summary>Draws a built list, back to front, then its selection frame; <paramref name="generated"/> makes the sprites drawn in code.</summary>
    public void Draw(UiDrawList list, Logger log, GeneratedSprites? generated = null)
    {
        _sprites.BeginFrame(log, generated);
        CommandsDrawn = 0;
        FallbackTexts = 0;
        if (list.Count == 0 && list.SelectionFrame is null) return;

        // Turned and mirrored quads must not be culled; raylib's batch is flushed before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            ref UiDrawCommand cmd = ref list[i];
            if (cmd.Color.A <= 0.002f || cmd.Graphic is null) continue;
            SetClip(cmd.HasClip, cmd.Clip);
            DrawCommand(ref cmd);
            CommandsDrawn++;
        }
        SetClip(false, default);
        if (list.SelectionFrame is { } frame) DrawSelectionFrame(frame);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Where one command draws: a rectangle in draw units, canvas units → draw units, draw units → pixels.</summary>
    private readonly struct Space(Rectangle rect, float unit, float pixel, bool snap)
    {
        public readonly Rectangle Rect = rect;
        public readonly float Unit = unit;
        public readonly float Pixel = pixel;
        public readonly bool Snap = snap;
    }

    private void DrawCommand(ref UiDrawCommand cmd)
    {
        Matrix3x2 m = cmd.Transform;
        float s = m.M11;
        bool plain = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f && s > 0f && MathF.Abs(m.M22 - s) <= 1e-5f * s;
        Space space;
        if (plain)
        {
            space = new Space(new Rectangle(m.M31, m.M32, cmd.Size.X * s, cmd.Size.Y * s), s, 1f, snap: true);
        }
        else
        {
            // Vertices pass through the matrix stack on the CPU as raylib batches them.
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(new Matrix4x4(m)));
            space = new Space(new Rectangle(0f, 0f, cmd.Size.X, cmd.Size.Y), 1f, MathF.Sqrt(MathF.Abs(m.GetDeterminant())), snap: false);
        }
        Raylib_cs.Color color = ToRaylib(cmd.Color);
        switch (cmd.Graphic)
        {
            case EImage image:
                DrawImage(image, space, color);
                break;
            case Text text:
                DrawText(text, space, cmd.Color, cmd.Size);
                break;
            case Polyline line:
                DrawPolyline(line, space, color);
                break;
        }
        if (!plain) Rlgl.PopMatrix();
    }

    // ---- images ----

    private void DrawImage(EImage image, in Space space, Raylib_cs.Color color)
    {
        Rectangle r = space.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (image.Sprite is { Length: > 0 } name && _sprites.TryGet(name, out Texture2D tex))
        {
            DrawSprite(image, tex, r, space, color);
            return;
        }
        float amount = Math.Clamp(image.FillAmount, 0f, 1f);
        switch (image.FillMethod)
        {
            case FillMethod.Radial360:
                DrawRadialSolid(image, r, amount, space, color);
                return;
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                if (amount <= 0f) return;
                (r, _) = Crop(image, r, new Rectangle(0, 0, 1, 1), amount);
                break;
        }
        FillRect(r, image.CornerRadius * space.Unit, image.OutlineWidth * space.Unit, space.Pixel, color);
    }

    /// <summary>The part a horizontal or vertical fill shows, of the drawn rectangle and of the sprite's source.</summary>
    private static (Rectangle Dst, Rectangle Src) Crop(EImage image, Rectangle dst, Rectangle src, float amount)
    {
        bool fromFar = image.FillOrigin >= 0.5f;
        if (image.FillMethod == FillMethod.Horizontal)
        {
            float keep = 1f - amount;
            if (fromFar)
            {
                dst.X += dst.Width * keep;
                src.X += src.Width * keep;
            }
            dst.Width *= amount;
            src.Width *= amount;
        }
        else
        {
            // Origin 0 is the bottom edge; screen Y grows downwards.
            float keep = 1f - amount;
            if (!fromFar)
            {
                dst.Y += dst.Height * keep;
                src.Y += src.Height * keep;
            }
            dst.Height *= amount;
            src.Height *= amount;
        }
        return (dst, src);
    }

    private static void FillRect(Rectangle r, float radius, float outline, float pixel, Raylib_cs.Color color)
    {
        float minSide = MathF.Min(r.Width, r.Height);
        if (minSide <= 0f) return;
        radius = Math.Clamp(radius, 0f, minSide * 0.5f);
        if (outline <= 0f)
        {
            if (radius <= 0f) Raylib.DrawRectangleRec(r, color);
            else Raylib.DrawRectangleRounded(r, 2f * radius / minSide, CornerSegments(radius * pixel), color);
            return;
        }
        outline = MathF.Min(outline, minSide * 0.5f);
        if (radius <= 0f)
        {
            Raylib.DrawRectangleLinesEx(r, outline, color);
            return;
        }
        // Raylib strokes outside the rectangle it is given: stroke the inset one so the border stays inside.
        var inner = new Rectangle(r.X + outline, r.Y + outline, r.Width - 2f * outline, r.Height - 2f * outline);
        float innerRadius = MathF.Max(0f, radius - outline);
        float innerMin = MathF.Min(inner.Width, inner.Height);
        float roundness = innerMin > 0f ? Math.Clamp(2f * innerRadius / innerMin, 0f, 1f) : 0f;
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, CornerSegments(radius * pixel), outline, color);
    }

    /// <summary>Segments per quarter circle for a corner of this radius in pixels: smooth edges without needless triangles.</summary>
    private static int CornerSegments(float radiusPx) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(0f, radiusPx)) * 1.6f), 4, 24);

    private static void DrawRadialSolid(EImage image, Rectangle r, float amount, in Space space, Raylib_cs.Color color)
    {
        if (amount <= 0f) return;
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        // Raylib's angles start at +X and turn clockwise on screen; the fill's start at the top.
        float start = image.FillOrigin - 90f, sweep = amount * 360f;
        float a0 = image.FillClockwise ? start : start - sweep, a1 = a0 + sweep;
        int segments = Math.Max(4, (int)(CornerSegments(radius * space.Pixel) * 4 * amount));
        float outline = image.OutlineWidth * space.Unit;
        if (outline > 0f) Raylib.DrawRing(centre, MathF.Max(0f, radius - outline), radius, a0, a1, segments, color);
        else Raylib.DrawCircleSector(centre, radius, a0, a1, segments, color);
    }

    private static void DrawSprite(EImage image, Texture2D tex, Rectangle r, in Space space, Raylib_cs.Color color)
    {
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (image.PreserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float k = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
            float w = tex.Width * k, h = tex.Height * k;
            r = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
        float amount = Math.Clamp(image.FillAmount, 0f, 1f);
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                if (amount <= 0f) return;
                (r, src) = Crop(image, r, src, amount);
                break;
            case FillMethod.Radial360:
                DrawRadialSprite(image, tex, r, amount, color);
                return;
        }
        if (space.Snap)
        {
            float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y);
            r = new Rectangle(x0, y0, MathF.Round(r.X + r.Width) - x0, MathF.Round(r.Y + r.Height) - y0);
        }
        Raylib.DrawTexturePro(tex, src, r, Vector2.Zero, 0f, color);
    }

    /// <summary>A pie of the sprite: a fan from the centre to the rectangle's edge, corners included, so the sprite's own shape shows.</summary>
    private static void DrawRadialSprite(EImage image, Texture2D tex, Rectangle r, float amount, Raylib_cs.Color color)
    {
        if (amount <= 0f) return;
        float cx = r.X + r.Width * 0.5f, cy = r.Y + r.Height * 0.5f, hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Angles in radians clockwise from the top, in the rectangle's own proportions (a corner at ±45° of a square).
        float start = image.FillOrigin * MathF.PI / 180f, sweep = amount * 2f * MathF.PI;
        float dir = image.FillClockwise ? 1f : -1f;
        const int Steps = 32;
        Rlgl.CheckRenderBatchLimit(3 * (Steps + 4));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 prev = Edge(start);
        // Samples every 1/Steps of a turn plus the four corners, so each piece lies on one edge.
        float a = 0f;
        while (a < sweep)
        {
            float next = MathF.Min(sweep, (MathF.Floor(a / (MathF.PI / 4f) + 1e-4f) + 1f) * (MathF.PI / 4f));
            next = MathF.Min(next, a + 2f * MathF.PI / Steps);
            Vector2 p = Edge(start + dir * next);
            Vertex(cx, cy);
            Vertex(prev.X, prev.Y);
            Vertex(p.X, p.Y);
            prev = p;
            a = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // The point on the rectangle's edge in a direction measured as if it were a square.
        Vector2 Edge(float angle)
        {
            float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
            float t = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            return new Vector2(cx + dx * t * hw, cy + dy * t * hh);
        }

        void Vertex(float x, float y)
        {
            Rlgl.TexCoord2f((x - r.X) / r.Width, (y - r.Y) / r.Height);
            Rlgl.Vertex2f(x, y);
        }
    }

    // ---- text ----

    private void DrawText(Text text, in Space space, EColor color, Vector2 size)
    {
        string value = text.Value;
        if (value.Length == 0) return;
        TextLines laid = text.Lines;
        List<(int Start, int Length, float Width)> lines = laid.Items;
        float fontSize = laid.FontSize > 0f ? laid.FontSize : text.FontSize;
        if (lines.Count == 0)
        {
            lines = FallbackLines(text, size.X, text.FontSize);
            fontSize = text.FontSize;
            FallbackTexts++;
        }
        if (lines.Count == 0 || fontSize <= 0f) return;

        float lineHeight = fontSize * text.LineSpacing;
        float blockHeight = lines.Count * lineHeight;
        (float hx, float vy) = Fractions(text.Alignment);
        float top = (size.Y - blockHeight) * vy;
        float drawSize = fontSize * space.Unit;
        int atlas = _font.AtlasFor(drawSize * space.Pixel);
        float onePixel = 1f / space.Pixel;

        if (text.Shadow)
        {
            float off = MathF.Max(onePixel, drawSize * 0.06f);
            DrawLines(text, lines, space, size, top, lineHeight, fontSize, hx, atlas, new Vector2(off, off), ToRaylib(new EColor(0f, 0f, 0f, 0.6f * color.A)));
        }
        if (text.OutlineColor.A > 0f)
        {
            EColor oc = text.OutlineColor;
            Raylib_cs.Color outline = ToRaylib(new EColor(oc.R, oc.G, oc.B, oc.A * color.A));
            float t = MathF.Max(onePixel, drawSize * 0.05f), d = t * 0.7071f;
            ReadOnlySpan<Vector2> around = [new(t, 0), new(-t, 0), new(0, t), new(0, -t), new(d, d), new(-d, d), new(d, -d), new(-d, -d)];
            foreach (Vector2 o in around) DrawLines(text, lines, space, size, top, lineHeight, fontSize, hx, atlas, o, outline);
        }
        DrawLines(text, lines, space, size, top, lineHeight, fontSize, hx, atlas, Vector2.Zero, ToRaylib(color));
    }

    private void DrawLines(Text text, List<(int Start, int Length, float Width)> lines, in Space space, Vector2 size, float top, float lineHeight,
        float fontSize, float hx, int atlas, Vector2 offset, Raylib_cs.Color color)
    {
        Rectangle r = space.Rect;
        for (int i = 0; i < lines.Count; i++)
        {
            (int start, int length, float width) = lines[i];
            float x = (size.X - width) * hx;
            // Each line's capitals sit in the middle of its line box.
            float y = top + i * lineHeight + lineHeight * 0.5f - _font.CapCentre * fontSize;
            var origin = new Vector2(r.X + x * space.Unit + offset.X, r.Y + y * space.Unit + offset.Y);
            DrawRun(text.Value, start, length, origin, fontSize * space.Unit, atlas, space.Snap, color);
        }
    }

    private void DrawRun(string s, int start, int length, Vector2 origin, float size, int atlas, bool snap, Raylib_cs.Color color)
    {
        ref readonly Font font = ref _font.Atlas(atlas);
        if (font.GlyphCount == 0) return;
        float scale = size / font.BaseSize, pad = font.GlyphPadding;
        // Whole pixels for the line; glyphs then keep their fractional advances, so spacing stays even.
        if (snap) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        float pen = origin.X;
        int end = Math.Min(s.Length, start + length);
        for (int i = start; i < end;)
        {
            int cp = UiFont.CodepointAt(s, i, end, out int n);
            i += n;
            if (cp != ' ' && cp != '\t' && cp != 0xA0 && cp != '\r' && cp != '\n')
            {
                int g = _font.GlyphIndex(atlas, cp);
                ref GlyphInfo glyph = ref font.Glyphs[g];
                Rectangle rec = font.Recs[g];
                float x = pen + (glyph.OffsetX - pad) * scale;
                var dst = new Rectangle(x, origin.Y + (glyph.OffsetY - pad) * scale, (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            pen += _font.Advance(cp) * size;
        }
    }

    private List<(int Start, int Length, float Width)> FallbackLines(Text text, float width, float fontSize)
    {
        Fallback f = _fallbacks.GetValue(text, static _ => new Fallback());
        if (f.Version != text.Version || f.Width != width || f.FontSize != fontSize || f.Wrap != text.Wrap)
        {
            UiTextWrap.Lines(text.Value, width, fontSize, text.Wrap, _font, f.Lines);
            f.Version = text.Version;
            f.Width = width;
            f.FontSize = fontSize;
            f.Wrap = text.Wrap;
        }
        return f.Lines;
    }

    private static (float X, float Y) Fractions(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    // ---- lines ----

    /// <summary>
    /// A line through the points as one strip of quads meeting at mitred corners: no gaps or doubled
    /// overlaps at the joints (translucent lines stay even), two triangles a segment. Very sharp
    /// corners have their mitre cut short so they don't spike.
    /// </summary>
    private static void DrawPolyline(Polyline line, in Space space, Raylib_cs.Color color)
    {
        List<Vector2> pts = line.Points;
        int n = pts.Count;
        if (n < 2) return;
        Rectangle r = space.Rect;
        float half = MathF.Max(line.Thickness * space.Unit, 1f / space.Pixel) * 0.5f;
        bool closed = line.Closed && n > 2;
        int segments = closed ? n : n - 1;
        (Vector2 firstL, Vector2 firstR) = Corner(0);
        Vector2 prevL = firstL, prevR = firstR;
        for (int i = 1; i <= segments; i++)
        {
            (Vector2 l, Vector2 rr) = i == n ? (firstL, firstR) : Corner(i);
            Rlgl.CheckRenderBatchLimit(6);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Vertex2f(prevL.X, prevL.Y);
            Rlgl.Vertex2f(prevR.X, prevR.Y);
            Rlgl.Vertex2f(rr.X, rr.Y);
            Rlgl.Vertex2f(prevL.X, prevL.Y);
            Rlgl.Vertex2f(rr.X, rr.Y);
            Rlgl.Vertex2f(l.X, l.Y);
            Rlgl.End();
            prevL = l;
            prevR = rr;
        }

        Vector2 At(int i) => new(r.X + pts[i].X * r.Width, r.Y + pts[i].Y * r.Height);

        // The strip's two edges at point i: offset along the mitre of the segments either side.
        (Vector2 L, Vector2 R) Corner(int i)
        {
            Vector2 p = At(i);
            Vector2 dIn = i > 0 ? p - At(i - 1) : closed ? p - At(n - 1) : Vector2.Zero;
            Vector2 dOut = i < n - 1 ? At(i + 1) - p : closed ? At(0) - p : Vector2.Zero;
            Vector2 nIn = Normal(dIn), nOut = Normal(dOut);
            if (nIn == Vector2.Zero) nIn = nOut;
            if (nOut == Vector2.Zero) nOut = nIn;
            Vector2 m = nIn + nOut;
            float len = m.Length();
            if (len < 1e-4f) m = nIn; // turning straight back
            else m /= len;
            float cos = Vector2.Dot(m, nIn);
            float reach = half / MathF.Max(cos, 0.4f);
            return (p + m * reach, p - m * reach);
        }

        static Vector2 Normal(Vector2 d)
        {
            float len = d.Length();
            return len < 1e-5f ? Vector2.Zero : new Vector2(-d.Y / len, d.X / len);
        }
    }

    // ---- selection and clipping ----

    /// <summary>The keyboard selection: a bright amber line with dark edges either side, so it reads on light and dark alike.</summary>
    private static void DrawSelectionFrame(UiRectF frame)
    {
        const float Gap = 4f, Core = 3f, Edge = 2f;
        var r = new Rectangle(frame.X - Gap, frame.Y - Gap, frame.Width + 2f * Gap, frame.Height + 2f * Gap);
        float minSide = MathF.Min(r.Width, r.Height);
        if (minSide <= 0f) return;
        float radius = MathF.Min(10f, minSide * 0.5f);
        int segments = CornerSegments(radius + Core);
        var dark = new Raylib_cs.Color(0, 0, 0, 140);
        Raylib.DrawRectangleRoundedLinesEx(r, 2f * radius / minSide, segments, Core + Edge, dark);
        var inner = new Rectangle(r.X + Edge, r.Y + Edge, r.Width - 2f * Edge, r.Height - 2f * Edge);
        float innerMin = MathF.Min(inner.Width, inner.Height);
        if (innerMin > 0f)
            Raylib.DrawRectangleRoundedLinesEx(inner, Math.Clamp(2f * (radius - Edge) / innerMin, 0f, 1f), segments, Edge, dark);
        Raylib.DrawRectangleRoundedLinesEx(r, 2f * radius / minSide, segments, Core, new Raylib_cs.Color(255, 208, 64, 255));
    }

    private void SetClip(bool on, UiRectF r)
    {
        if (on == _clipOn && (!on || r == _clip)) return;
        if (_clipOn) Raylib.EndScissorMode();
        if (on)
        {
            int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
            int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clipOn = on;
        _clip = r;
    }

    private static Raylib_cs.Color ToRaylib(EColor c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        _sprites.Dispose();
        if (_ownFont) _font.Dispose();
    }
}
