/*
 * Draws texts that have no UiCanvas on their own object or any ancestor. Each Draw call walks the
 * world's registered texts, places each one from its anchor and offset, and measures it to centre
 * it. It then paints back to front: optional band, shadow, text. The bytes handed to raylib come
 * from a per-text cache that lives across frames.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Countersteer.Engine;
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;
using Raylib_cs;

namespace Countersteer.Desktop.Rendering;

/// <summary>Draws the active UI texts outside any canvas over the 3D view, centred on their anchors, scaled with the window height.</summary>
internal sealed class UiTextRenderer : IDisposable
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const int AtlasSize = 64;

    private readonly Font _font;
    private readonly bool _ownFont;

    // Raylib takes zero-terminated UTF-8: each text's bytes are encoded once per change of its value,
    // so a steady screen draws without allocating.
    private sealed class Encoded
    {
        public string Text = string.Empty;
        public byte[] Utf8 = [0];
    }

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its Text alive.
    /// </summary>
    private readonly ConditionalWeakTable<Text, Encoded> _encoded = new();

    public UiTextRenderer()
    {
        (_font, _ownFont) = Fonts.Load(FontPath, AtlasSize);
    }

    private byte[] Utf8Of(Text t)
    {
        Encoded e = _encoded.GetValue(t, static _ => new Encoded());
        // Compares references, not characters: cheap every frame, and at worst an equal but new
        // string is encoded again.
        if (!ReferenceEquals(e.Text, t.Value))
        {
            // The extra byte stays zero and ends the string for raylib: "é" takes 2 bytes in an
            // array of 3.
            e.Utf8 = new byte[Encoding.UTF8.GetByteCount(t.Value) + 1];
            Encoding.UTF8.GetBytes(t.Value, e.Utf8);
            e.Text = t.Value;
        }
        return e.Utf8;
    }

    public unsafe void Draw(GameWorld world, int width, int height)
    {
        List<Text> texts = UiRegistry.Of(world).Texts;
        // Sizes and offsets are in units of a 720-pixel-high window: at 1080 the scale is 1.5, so
        // size 20 draws at 30.
        float scale = height / 720f;
        for (int i = 0; i < texts.Count; i++)
        {
            Text t = texts[i];
            if (t.Value.Length == 0 || t.Color.A <= 0f || OnCanvas(t)) continue;
            UiRect? rect = t.GetComponent<UiRect>();
            Vector2 anchor = rect?.AnchorMin ?? new Vector2(0.5f, 0.5f);
            Vector2 offset = (rect?.AnchoredPosition ?? Vector2.Zero) * scale;
            float size = t.FontSize * scale;
            // Pinned so the garbage collector cannot move the array while raylib reads through the
            // pointer.
            fixed (byte* text = Utf8Of(t))
            {
                Vector2 measured = Raylib.MeasureTextEx(_font, (sbyte*)text, size, 1f);
                // Anchor and offset Y grow upwards, screen Y downwards: anchor 0.25 in a height of
                // 720 lands at 540.
                var centre = new Vector2(anchor.X * width + offset.X, (1f - anchor.Y) * height - offset.Y);
                Vector2 pos = centre - measured * 0.5f;
                if (t.Banner)
                {
                    var band = new Rectangle(0, pos.Y - size * 0.35f, width, measured.Y + size * 0.7f);
                    Raylib.DrawRectangleRec(band, new Raylib_cs.Color(10, 12, 18, 150));
                }
                Raylib.DrawTextEx(_font, (sbyte*)text, pos + new Vector2(2, 2) * scale, size, 1f, new Raylib_cs.Color(0, 0, 0, (int)(170 * t.Color.A)));
                Raylib.DrawTextEx(_font, (sbyte*)text, pos, size, 1f, ToRaylib(t.Color));
            }
        }
    }

    // Texts under a canvas are the UI renderer's.
    private static bool OnCanvas(Text t)
    {
        // Starts at the text's own object, so a canvas beside the text counts too.
        for (Engine.Core.Transform? p = t.Transform; p is not null; p = p.Parent)
            if (p.SceneObject.GetComponent<UiCanvas>() is not null) return true;
        return false;
    }

    private static Raylib_cs.Color ToRaylib(Engine.Rendering.Color c) =>
        new((int)(Math.Clamp(c.R, 0f, 1f) * 255), (int)(Math.Clamp(c.G, 0f, 1f) * 255), (int)(Math.Clamp(c.B, 0f, 1f) * 255), (int)(Math.Clamp(c.A, 0f, 1f) * 255));

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
