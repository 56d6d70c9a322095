/*
 * Paints the UI for a frame: it walks the graphics that UISystem collects, back to front, and
 * turns each into raylib rectangles, textures and glyphs in window pixels. Text goes through one
 * path whether it comes from a Text element or an immediate-mode call: Atlas picks a rasterised
 * font for the size, Wrap splits the string into measured lines, and DrawLines places them.
 * Atlases are kept on the Font and rebuilt when the GPU generation changes. Wrapped lines are
 * cached on the Text, while immediate-mode strings share one scratch list per thread.
 */
using System.Numerics;
using R = Raylib_cs;

namespace Furrowfield.Engine;

/// <summary>Draws the canvases and immediate-mode GUI through raylib, and lays out text in the bundled fonts.</summary>
internal static unsafe class UIRenderer
{
    /// <summary>Atlas sizes a font is rasterised at; text picks the smallest that is not blurred up.</summary>
    static readonly int[] Tiers = [12, 16, 20, 26, 34, 44, 58, 80];
    static int[]? codepoints;

    /// <summary>
    /// A font's atlases, one slot per entry of Tiers. A slot's Atlas and Index hold nothing usable
    /// until its Loaded flag is set.
    /// </summary>
    sealed class GpuFont
    {
        public readonly R.Font[] Atlas = new R.Font[Tiers.Length];
        public readonly int[][] Index = new int[Tiers.Length][];
        public readonly bool[] Loaded = new bool[Tiers.Length];
        public int Generation;
    }

    static int[] Codepoints()
    {
        if (codepoints != null) return codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2713]);
        return codepoints = list.ToArray();
    }

    /// <summary>The atlas for drawing at a size, and its glyph lookup.</summary>
    static (R.Font font, int[] index) Atlas(Font f, float size)
    {
        var g = f.Gpu as GpuFont;
        // Atlases belong to one GPU generation. When the number differs, the whole set is replaced
        // and each tier loads again on demand.
        if (g == null || g.Generation != RaylibGpu.Generation) f.Gpu = g = new GpuFont { Generation = RaylibGpu.Generation };
        // The 0.95 lets an atlas be enlarged by about 5%: size 21 needs 19.95, so tier 20 serves,
        // while size 22 needs 20.9 and takes 26. Sizes beyond the last tier stretch the 80 atlas.
        int tier = 0;
        while (tier < Tiers.Length - 1 && Tiers[tier] < size * 0.95f) tier++;
        if (!g.Loaded[tier])
        {
            var cps = Codepoints();
            R.Font font = f.FilePath != null ? R.Raylib.LoadFontEx(f.FilePath, Tiers[tier], cps, cps.Length) : R.Raylib.GetFontDefault();
            // A font without glyphs would leave nothing to draw or measure with. The built-in font
            // has its own BaseSize, so scales are worked out from font.BaseSize and not from the
            // tier.
            if (font.GlyphCount == 0) font = R.Raylib.GetFontDefault();
            R.Raylib.SetTextureFilter(font.Texture, R.TextureFilter.Bilinear);
            // Maps a character code straight to its glyph number, -1 for none. The table must stay
            // longer than the highest code in Codepoints, now 0x2713; a glyph beyond it could not
            // be found.
            var index = new int[0x2800];
            Array.Fill(index, -1);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                int cp = font.Glyphs[i].Value;
                // The unsigned comparison rejects negative codes as well as those past the end.
                if ((uint)cp < (uint)index.Length) index[cp] = i;
            }
            g.Atlas[tier] = font;
            g.Index[tier] = index;
            g.Loaded[tier] = true;
        }
        return (g.Atlas[tier], g.Index[tier]);
    }

    /// <summary>Atlas sizes each font is made at.</summary>
    internal static int TierCount => Tiers.Length;

    /// <summary>Makes one of a font's atlases now, so the first text drawn at that size does not.</summary>
    internal static void Rehearse(Font f, int tier)
    {
        // Passing the tier's own size makes Atlas choose exactly that tier. This holds only while
        // neighbouring entries of Tiers lie more than about 5% apart.
        if (RaylibGpu.Ready) Atlas(f, Tiers[tier]);
    }

    /// <summary>
    /// Glyph number for a character: tabs count as spaces, unknown characters become '?', and the
    /// result is -1 when the font lacks that too. Callers must handle -1.
    /// </summary>
    static int Glyph(int[] index, char c)
    {
        if (c == '\t') c = ' ';
        int i = c < index.Length ? index[c] : -1;
        if (i < 0) i = index['?'];
        return i;
    }

    /// <summary>
    /// How far the pen moves after a glyph, in pixels at the scale given. Wrap and DrawLines both
    /// use it, so measured widths match what is drawn.
    /// </summary>
    static float Advance(in R.Font font, int glyph, float scale)
    {
        if (glyph < 0) return 0;
        var gi = font.Glyphs[glyph];
        // A glyph with no advance of its own moves the pen by its width in the atlas.
        return (gi.AdvanceX != 0 ? gi.AdvanceX : font.Recs[glyph].Width) * scale;
    }

    // ------------------------------------------------------------ text layout

    /// <summary>Line starts and lengths of a text wrapped at a width (0: no wrapping).</summary>
    internal sealed class Layout
    {
        public readonly List<(int start, int length, float width)> Lines = new();
        public int Version = -1, Tier = -1;
        public float Size, Width;
        public string Text = "";
    }

    static Layout LayoutOf(Text t, in R.Font font, int[] index, float size, float wrapWidth)
    {
        if (t.LayoutCache is not Layout l) t.LayoutCache = l = new Layout();
        // A new Layout has Version -1 and LayoutVersion starts at 0, so the first call wraps.
        // Alignment and line spacing are applied in DrawLines and need no new wrap.
        if (l.Version == t.LayoutVersion && l.Size == size && l.Width == wrapWidth && l.Tier == font.BaseSize) return l;
        l.Version = t.LayoutVersion;
        l.Size = size;
        l.Width = wrapWidth;
        l.Tier = font.BaseSize;
        l.Text = t.Value;
        Wrap(l.Text, font, index, size, wrapWidth, l.Lines);
        return l;
    }

    /// <summary>
    /// Fills lines with start, length and pixel width of each piece, replacing what the list held.
    /// A wrapWidth of 0 breaks at '\n' only.
    /// </summary>
    internal static void Wrap(string s, in R.Font font, int[] index, float size, float wrapWidth, List<(int, int, float)> lines)
    {
        lines.Clear();
        float scale = size / font.BaseSize;
        int lineStart = 0;
        // The equality matters: an empty string, or one ending in '\n', still yields its last,
        // empty line.
        while (lineStart <= s.Length)
        {
            int end = s.IndexOf('\n', lineStart);
            if (end < 0) end = s.Length;
            // Break [lineStart, end) into pieces no wider than wrapWidth, at spaces when there are any.
            int start = lineStart;
            while (true)
            {
                float w = 0;
                int lastSpace = -1;
                float widthAtSpace = 0;
                int i = start;
                for (; i < end; i++)
                {
                    float a = Advance(font, Glyph(index, s[i]), scale);
                    // The i > start test keeps at least one character in each piece, so the loop
                    // advances even when a single letter is wider than wrapWidth.
                    if (wrapWidth > 0 && w + a > wrapWidth && i > start)
                        break;
                    if (s[i] == ' ') { lastSpace = i; widthAtSpace = w; }
                    w += a;
                }
                if (i >= end) { lines.Add((start, end - start, w)); break; }
                // With letters and spaces 10 wide and a limit of 35, "ab cd" overflows at 'd'
                // minus one, the 'c', and gives "ab" (width 20) and "cd"; the space between is
                // dropped. "abcde" has no space and splits into "abc" and "de". A space at the
                // very start is ignored, as breaking there would add an empty line.
                if (lastSpace > start) { lines.Add((start, lastSpace - start, widthAtSpace)); start = lastSpace + 1; }
                else { lines.Add((start, i - start, w)); start = i; }
            }
            lineStart = end + 1;
        }
    }

    public static void DrawText(Text t, Rect r, float scale, Color color)
    {
        if (t.Value.Length == 0) return;
        float size = t.FontSize * scale;
        if (size < 1) return;
        var (font, index) = Atlas(t.EffectiveFont, size);
        // The extra half pixel keeps a line whole when it exceeds the rectangle by only a
        // fraction.
        var layout = LayoutOf(t, font, index, size, t.Wrap ? r.Width + 0.5f : 0);
        float rim = t.Outline * scale;
        if (rim > 0 && t.OutlineColor.A > 0)
        {
            // The rim: the letters drawn dark at eight offsets round where they go, then the letters on top.
            var dark = t.OutlineColor;
            // The rim fades with the text: an outline alpha of 0.85 under text at 0.5 is drawn at
            // 0.425.
            dark.A *= color.A;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                var shifted = new Rect(r.X + MathF.Cos(a) * rim, r.Y + MathF.Sin(a) * rim, r.Width, r.Height);
                DrawLines(layout.Text, layout.Lines, font, index, size, t.LineSpacing, t.Alignment, shifted, dark);
            }
        }
        DrawLines(layout.Text, layout.Lines, font, index, size, t.LineSpacing, t.Alignment, r, color);
    }

    static void DrawLines(string s, List<(int start, int length, float width)> lines, in R.Font font, int[] index, float size,
        float lineSpacing, TextAnchor align, Rect r, Color color)
    {
        // At size 20 and spacing 1 a line takes 23.2 pixels. The floor of 0.1 keeps lines
        // advancing downwards when the spacing is zero or negative.
        float lineH = size * 1.16f * Math.Max(0.1f, lineSpacing);
        float total = lines.Count * lineH;
        // Relies on the declaration order of TextAnchor, three columns to a row: MiddleRight is 5,
        // giving column 2 and row 1.
        int col = (int)align % 3, row = (int)align / 3;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - total) / 2 : r.Y + r.Height - total;
        float scale = size / font.BaseSize;
        var tint = RaylibGpu.ToRaylib(color);
        foreach (var (start, length, width) in lines)
        {
            float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - width) / 2 : r.X + r.Width - width;
            for (int i = start; i < start + length; i++)
            {
                char c = s[i];
                int g = Glyph(index, c);
                if (g < 0) continue;
                // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                // rounding errors do not add up along the line. The glyph's own code is passed
                // instead of c, so a substituted '?' is what appears.
                if (c != ' ') R.Raylib.DrawTextCodepoint(font, font.Glyphs[g].Value, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) / 2)), size, tint);
                x += Advance(font, g, scale);
            }
            y += lineH;
        }
    }

    /// <summary>
    /// Created on first use in DrawString, since an initialiser on a thread-static field runs for
    /// one thread only. Its contents last until the next call on that thread.
    /// </summary>
    [ThreadStatic] static List<(int, int, float)>? scratchLines;

    /// <summary>Immediate-mode text (GUI pass): laid out every call.</summary>
    public static void DrawString(string s, Font f, float size, TextAnchor align, Rect r, Color color, bool wrap)
    {
        if (s.Length == 0 || size < 1) return;
        var (font, index) = Atlas(f, size);
        var lines = scratchLines ??= new List<(int, int, float)>();
        Wrap(s, font, index, size, wrap ? r.Width + 0.5f : 0, lines);
        DrawLines(s, lines, font, index, size, 1f, align, r, color);
    }

    // ------------------------------------------------------------ shapes and pictures

    public static void FillRect(Rect r, Color c)
    {
        if (c.A <= 0) return;
        R.Raylib.DrawRectangleRec(RaylibGpu.ToRaylib(r), RaylibGpu.ToRaylib(c));
    }

    public static void DrawPicture(Texture2D tex, Rect r, Color tint, bool preserveAspect)
    {
        var t = RaylibGpu.Texture(tex);
        if (preserveAspect && tex.Height > 0 && r.Height > 0)
        {
            // A 200 x 100 picture in a 100 x 100 rectangle has ta 2 against ra 1, so it becomes
            // 100 x 50, moved down by 25 to stay centred.
            float ta = tex.Width / (float)tex.Height, ra = r.Width / r.Height;
            if (ta > ra) { float h = r.Width / ta; r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h); }
            else { float w = r.Height * ta; r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
        }
        // Texture rows count from the bottom; a negative source height draws them top-down.
        R.Raylib.DrawTexturePro(t, new R.Rectangle(0, 0, tex.Width, -tex.Height), RaylibGpu.ToRaylib(r), Vector2.Zero, 0, RaylibGpu.ToRaylib(tint));
    }

    /// <summary>Part of a picture (pixels from its top-left) over a rectangle turned clockwise about its centre.</summary>
    public static void DrawPicturePart(Texture2D tex, Rect source, Rect r, float degrees, Color tint)
    {
        var t = RaylibGpu.Texture(tex);
        // Rows count from the bottom: the part's rows from the bottom, drawn flipped as the whole picture is.
        var src = new R.Rectangle(source.X, tex.Height - source.Y - source.Height, source.Width, -source.Height);
        // raylib puts the origin point at the destination's position and turns about it. With the
        // origin at half the size, the destination must move by the same half, or the picture
        // would land up and left of r.
        var half = new Vector2(r.Width / 2, r.Height / 2);
        var dest = new R.Rectangle(r.X + half.X, r.Y + half.Y, r.Width, r.Height);
        R.Raylib.DrawTexturePro(t, src, dest, half, degrees, RaylibGpu.ToRaylib(tint));
    }

    public static void DrawLine(Vector2 from, Vector2 to, float thickness, Color c)
    {
        if (c.A <= 0) return;
        R.Raylib.DrawLineEx(from, to, thickness, RaylibGpu.ToRaylib(c));
    }

    /// <summary>
    /// Clips do not nest: a second call replaces the first rectangle, and one Unclip ends clipping
    /// altogether.
    /// </summary>
    public static void Clip(Rect r) =>
        R.Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public static void Unclip() => R.Raylib.EndScissorMode();

    /// <summary>Draws every canvas (stage 6, after the 3D view).</summary>
    public static void DrawCanvases()
    {
        // This is UISystem's own list, refilled by each Collect or Raycast, so neither may be
        // called inside the loop.
        var list = UISystem.Collect();
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            var canvas = g.GetComponentInParent<Canvas>();
            // ScreenRect is already in window pixels; only the font size and rim in DrawText still
            // need scaling.
            float scale = canvas?.ScaleFactor ?? 1f;
            var r = g.ScreenRect;
            // The first matching case wins, so a case for a type derived from Image must stand
            // before Image. A Panel is drawn by the Image case.
            switch (g)
            {
                case Text t:
                    DrawText(t, r, scale, t.DrawColor);
                    break;
                case Slider s:
                {
                    // The parts have colours of their own, so each is multiplied by the state tint
                    // here. The handle comes last, to lie over track and fill.
                    var (track, handle, fill) = s.Parts(r);
                    var tint = s.StateTint;
                    FillRect(track, s.Color * tint);
                    FillRect(fill, s.FillColor * tint);
                    if (s.Sprite != null) DrawPicture(s.Sprite, handle, s.HandleColor * tint, true);
                    else FillRect(handle, s.HandleColor * tint);
                    break;
                }
                case Toggle tg:
                {
                    var (box, check) = tg.Parts(r);
                    FillRect(box, tg.DrawColor);
                    if (tg.IsOn) FillRect(check, tg.CheckColor * tg.StateTint);
                    break;
                }
                case Image img:
                    if (img.Sprite != null) DrawPicture(img.Sprite, r, img.DrawColor, img.PreserveAspect);
                    else FillRect(r, img.DrawColor);
                    break;
            }
        }
        // Drawn after the loop so that no graphic covers the ring.
        if (UISystem.FocusRingShown && UISystem.Focused is { } f) DrawFocusRing(f.ScreenRect);
    }

    /// <summary>A bright double frame just outside the widget in focus, readable on light and dark panels alike.</summary>
    static void DrawFocusRing(Rect r)
    {
        const float gap = 4, thick = 4;
        // Lines are drawn inwards from their rectangle. Around a widget at (50, 50) the outer
        // frame covers 42 to 46 and the inner 46 to 48, leaving 2 pixels clear.
        var outer = new R.Rectangle(r.X - gap - thick, r.Y - gap - thick, r.Width + 2 * (gap + thick), r.Height + 2 * (gap + thick));
        R.Raylib.DrawRectangleLinesEx(outer, thick, new R.Color(255, 214, 64, 255));
        var inner = new R.Rectangle(outer.X + thick, outer.Y + thick, outer.Width - 2 * thick, outer.Height - 2 * thick);
        R.Raylib.DrawRectangleLinesEx(inner, 2, new R.Color(30, 24, 8, 230));
    }
}
