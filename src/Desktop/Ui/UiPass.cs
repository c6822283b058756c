using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;
using UImage = Engine.UI.Image;

namespace Desktop.Ui;

/// <summary>
/// Draws every UI canvas after the 3D pass, in the engine's draw-list order: panels (solid, rounded with
/// a gold edge and a soft shadow), sprites (simple, nine-sliced, filled), and texts with the shipped
/// DejaVu Sans. Masks become scissor rectangles. Called by the window host once per frame, on the window's
/// thread; allocates nothing per frame once fonts and textures are loaded.
/// </summary>
internal static class UiPass
{
    private static UiFonts? s_fonts;
    private static readonly UiTextures s_textures = new();
    private static bool s_ready;
    private static bool s_scissor;
    private static Rect s_scissorRect;

    private static Task<(FontMetrics Regular, FontMetrics Bold)>? s_metrics;

    /// <summary>
    /// Starts reading the fonts' metrics on a pool thread (plain file parsing, no raylib), so it runs while
    /// the window opens; <see cref="Init"/> takes the result. Call once the assets folder is settled.
    /// </summary>
    public static void BeginLoadingFonts()
    {
        if (s_metrics != null || s_ready || Fonts() is not { } files) return;
        s_metrics = Task.Run(() => (FontMetrics.Load(files.Regular), FontMetrics.Load(files.Bold)));
    }

    private static (string Regular, string Bold)? Fonts() =>
        Resources.Resolve("fonts/DejaVuSans", ".ttf") is { } regular && Resources.Resolve("fonts/DejaVuSans-Bold", ".ttf") is { } bold
            ? (regular, bold) : null;

    /// <summary>Loads fonts and textures; called once after the window opens.</summary>
    public static void Init()
    {
        if (s_ready) return;
        s_textures.Init();
        var files = Fonts();
        var (regular, bold) = files ?? default;
        if (files == null)
            Log.Error("[UI] the UI font is missing from assets/fonts; texts will not be drawn");
        else
        {
            try
            {
                var metrics = s_metrics ?? Task.FromResult((FontMetrics.Load(regular), FontMetrics.Load(bold)));
                s_metrics = null;
                // A failed read shows here as it would have in place.
                var (regularMetrics, boldMetrics) = metrics.GetAwaiter().GetResult();
                s_fonts = new UiFonts(regular, bold, regularMetrics, boldMetrics);
                TextMeasure.measurer = new FontTextMeasurer(s_fonts.regularMetrics, s_fonts.boldMetrics);
                s_fonts.Preload(MathF.Min(Screen.width / Canvas.DefaultReferenceResolution.X, Screen.height / Canvas.DefaultReferenceResolution.Y));
            }
            catch (Exception e)
            {
                Log.Error($"[UI] could not load the UI font: {e.Message}");
                s_fonts = null;
            }
        }
        s_ready = true;
    }

    /// <summary>A font atlas takes up to about this long to rasterise.</summary>
    private const double AtlasSeconds = 0.010;

    /// <summary>
    /// Spends what the frame has left before the frame cap's wait on fonts the screens will want: one atlas
    /// when there is room for it. Call after drawing, before the frame ends.
    /// </summary>
    public static void UseSpareTime(double secondsLeft)
    {
        if (secondsLeft > AtlasSeconds) s_fonts?.PreloadOne();
    }

    public static void Draw()
    {
        if (!s_ready) Init();
        s_fonts?.BeginFrame();
        var list = Loop.GetSystem<UiSystem>().BuildDrawList();
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            SetClip(item.clipped, item.clip);
            try
            {
                switch (item.graphic)
                {
                    case UImage img: DrawImage(img, item); break;
                    case Text text: DrawText(text, item); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"[UI] drawing {item.graphic} failed: {e.Message}");
            }
        }
        SetClip(false, default);
    }

    public static void Shutdown()
    {
        if (!s_ready) return;
        s_fonts?.Unload();
        s_fonts = null;
        s_textures.Unload();
        s_ready = false;
    }

    // ---- clipping ----

    private static void SetClip(bool clipped, Rect clip)
    {
        if (!clipped)
        {
            if (s_scissor) { Raylib.EndScissorMode(); s_scissor = false; }
            return;
        }
        var r = Snap(clip);
        if (s_scissor && r == s_scissorRect) return;
        if (s_scissor) Raylib.EndScissorMode();
        Raylib.BeginScissorMode((int)r.x, (int)r.y, Math.Max(0, (int)r.width), Math.Max(0, (int)r.height));
        s_scissor = true;
        s_scissorRect = r;
    }

    private static Rect Snap(Rect r)
    {
        float x0 = MathF.Round(r.x), y0 = MathF.Round(r.y), x1 = MathF.Round(r.xMax), y1 = MathF.Round(r.yMax);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static RColor ToRaylib(EColor c, float alpha)
    {
        return new RColor(
            (int)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255),
            (int)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255),
            (int)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255),
            (int)MathF.Round(Math.Clamp(c.a * alpha, 0f, 1f) * 255));
    }

    private static Rectangle R(Rect r) => new(r.x, r.y, r.width, r.height);

    // ---- images ----

    private static void DrawImage(UImage img, in UiDrawItem item)
    {
        float k = item.pixelScale;
        var rect = Snap(item.rect);
        if (rect.width <= 0 || rect.height <= 0) return;
        if (img.shadowSize > 0 && img.shadowColor.a > 0)
            DrawShadow(rect, img.shadowSize * k, new Vector2(img.shadowOffset.X * k, -img.shadowOffset.Y * k), ToRaylib(img.shadowColor, item.alpha * Math.Clamp(img.drawColor.a, 0f, 1f)));
        if (!img.hasVisibleFill && img.outlineWidth <= 0) return;
        var color = ToRaylib(img.drawColor, item.alpha);

        var sprite = img.sprite;
        if (sprite != null && s_textures.TryGetSprite(sprite, out var tex))
        {
            DrawSprite(img, item, rect, tex, sprite, color, k);
            return;
        }
        float radius = MathF.Min(img.cornerRadius * k, MathF.Min(rect.width, rect.height) * 0.5f);
        int ri = (int)MathF.Round(radius);

        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            if (img.fillAmount > 0 && color.A > 0) DrawRadial(rect, img, color, null, default);
        }
        else if (color.A > 0 && img.hasVisibleFill)
        {
            // A partial fill is its shape cut at the fill's edge, as the geometry: a scissor would end
            // raylib's batch twice per bar, and a field of health bars would be hundreds of draws.
            Rect? cut = img.type == ImageType.Filled && img.fillAmount < 1f ? Snap(FillRect(rect, img)) : null;
            if (ri > 0) Rounded(ri, 0, rect, ri, color, true, cut);
            else if ((cut is { } c ? Rect.Intersect(rect, c) : rect) is { width: > 0, height: > 0 } shown) Raylib.DrawRectangleRec(R(shown), color);
        }

        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
        {
            int w = Math.Max(1, (int)MathF.Round(img.outlineWidth * k));
            var oc = ToRaylib(img.outlineColor * img.tint, item.alpha);
            if (ri <= 0) Raylib.DrawRectangleLinesEx(R(rect), w, oc);
            else
            {
                int b = Math.Max(ri, w);
                Rounded(ri, w, rect, b, oc, false);
            }
        }
    }

    private static Rect FillRect(Rect r, UImage img)
    {
        float f = img.fillAmount;
        if (img.fillMethod == FillMethod.Horizontal)
            return img.fillOrigin == FillOrigin.Right ? new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height) : new Rect(r.x, r.y, r.width * f, r.height);
        return img.fillOrigin == FillOrigin.Top ? new Rect(r.x, r.y, r.width, r.height * f) : new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f);
    }

    private static void DrawShadow(Rect rect, float spread, Vector2 offset, RColor color)
    {
        if (color.A == 0 || spread < 1) return;
        // A quarter of the falloff lies under the panel, so the shadow is darkest at its edge without a hard line.
        float g = spread * 0.75f;
        var r = new Rect(rect.x + offset.X - g, rect.y + offset.Y - g, rect.width + 2 * g, rect.height + 2 * g);
        NineSlice(s_textures.shadow, UiTextures.ShadowEdge, r, spread, color, true);
    }

    private static void DrawSprite(UImage img, in UiDrawItem item, Rect rect, Texture2D tex, Sprite sprite, RColor color, float k)
    {
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (img.type == ImageType.Sliced)
        {
            var bd = sprite.border;
            float s = k * img.borderScale;
            NineSliceBorders(tex, src, bd.X, bd.W, bd.Z, bd.Y, rect, bd.X * s, bd.W * s, bd.Z * s, bd.Y * s, color, img.fillCenter);
            return;
        }
        var dst = rect;
        if (img.preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float aspect = (float)tex.Width / tex.Height;
            if (dst.width / dst.height > aspect) { float w = dst.height * aspect; dst = new Rect(dst.x + (dst.width - w) * 0.5f, dst.y, w, dst.height); }
            else { float h = dst.width / aspect; dst = new Rect(dst.x, dst.y + (dst.height - h) * 0.5f, dst.width, h); }
        }
        if (img.type == ImageType.Filled)
        {
            if (img.fillMethod == FillMethod.Radial360) { DrawRadial(dst, img, color, tex, src); return; }
            // Cut both the destination and the source so the picture is cropped, not squashed.
            float f = img.fillAmount;
            var d = FillRect(dst, img);
            Rectangle s2;
            if (img.fillMethod == FillMethod.Horizontal)
                s2 = img.fillOrigin == FillOrigin.Right ? new Rectangle(src.Width * (1 - f), 0, src.Width * f, src.Height) : new Rectangle(0, 0, src.Width * f, src.Height);
            else
                s2 = img.fillOrigin == FillOrigin.Top ? new Rectangle(0, 0, src.Width, src.Height * f) : new Rectangle(0, src.Height * (1 - f), src.Width, src.Height * f);
            Raylib.DrawTexturePro(tex, s2, R(d), Vector2.Zero, 0, color);
            return;
        }
        Raylib.DrawTexturePro(tex, src, R(dst), Vector2.Zero, 0, color);
    }

    /// <summary>Shapes up to this tall are drawn from pictures stretched to their height (one per height in use).</summary>
    private const int StripMaxHeight = 64;

    /// <summary>
    /// A rounded shape (a mask, or a ring of width <paramref name="ring"/>) nine-sliced with <paramref name="border"/>
    /// texels and pixels on every side. A low one (a bar, a button) is drawn from its picture stretched to its
    /// height: one piece per column instead of three, on the same texels.
    /// </summary>
    private static void Rounded(int r, int ring, Rect dst, int border, RColor color, bool center, Rect? cut = null)
    {
        int height = (int)dst.height;
        if (height > StripMaxHeight || height != dst.height)
        {
            NineSlice(ring > 0 ? s_textures.Ring(r, ring) : s_textures.Mask(r), border, dst, border, color, center, cut);
            return;
        }
        // The one row is the middle one: its middle piece holds the top and bottom edges, so it is drawn even for a ring.
        var p = s_textures.Strip(r, ring, height);
        NineSliceBorders(p.Texture, p.Source, border, 0, border, 0, dst, border, 0, border, 0, color, true, cut);
    }

    /// <summary>Nine-slice of a generated shape: the same border on every side, in texels and on screen.</summary>
    /// <param name="cut">Only the part inside this rectangle is drawn, each piece cropped with its picture.</param>
    private static void NineSlice(UiPicture picture, float srcBorder, Rect dst, float dstBorder, RColor color, bool center, Rect? cut = null)
    {
        NineSliceBorders(picture.Texture, picture.Source, srcBorder, srcBorder, srcBorder, srcBorder, dst, dstBorder, dstBorder, dstBorder, dstBorder, color, center, cut);
    }

    private static void NineSliceBorders(Texture2D tex, Rectangle src, float sl, float st, float sr, float sb, Rect dst, float dl, float dt, float dr, float db, RColor color, bool center,
        Rect? cut = null)
    {
        // Borders shrink together when the rectangle is smaller than they are.
        float fx = dl + dr > dst.width && dl + dr > 0 ? dst.width / (dl + dr) : 1f;
        float fy = dt + db > dst.height && dt + db > 0 ? dst.height / (dt + db) : 1f;
        dl *= fx; dr *= fx; dt *= fy; db *= fy;
        Span<float> sx = stackalloc float[] { src.X, src.X + sl, src.X + src.Width - sr, src.X + src.Width };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + st, src.Y + src.Height - sb, src.Y + src.Height };
        Span<float> dx = stackalloc float[] { dst.x, dst.x + dl, dst.xMax - dr, dst.xMax };
        Span<float> dy = stackalloc float[] { dst.y, dst.y + dt, dst.yMax - db, dst.yMax };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            if (!center && i == 1 && j == 1) continue;
            float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
            if (w <= 0 || h <= 0) continue;
            var s = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
            var d = new Rectangle(dx[i], dy[j], w, h);
            if (cut is { } c && !Crop(ref d, ref s, c)) continue;
            Raylib.DrawTexturePro(tex, s, d, Vector2.Zero, 0, color);
        }
    }

    /// <summary>Cuts a piece to <paramref name="cut"/>, its source in proportion; false when nothing is left.</summary>
    internal static bool Crop(ref Rectangle dst, ref Rectangle src, Rect cut)
    {
        float x0 = MathF.Max(dst.X, cut.x), x1 = MathF.Min(dst.X + dst.Width, cut.xMax);
        float y0 = MathF.Max(dst.Y, cut.y), y1 = MathF.Min(dst.Y + dst.Height, cut.yMax);
        if (x1 <= x0 || y1 <= y0) return false;
        float u = src.Width / dst.Width, v = src.Height / dst.Height;
        src = new Rectangle(src.X + (x0 - dst.X) * u, src.Y + (y0 - dst.Y) * v, (x1 - x0) * u, (y1 - y0) * v);
        dst = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private static void DrawRadial(Rect rect, UImage img, RColor color, Texture2D? tex, Rectangle src)
    {
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = ImageGeometry.RadialFill(rect, img.fillAmount, img.fillOrigin, img.fillClockwise, pts);
        if (n < 3) return;
        var c = pts[0];
        // Triangles go into raylib's quad batch as quads with a repeated corner, as raylib's own shapes do,
        // so they batch with everything else and keep their texture.
        var t = tex ?? s_textures.white.Texture;
        var s = tex != null ? src : s_textures.white.Source;
        Rlgl.SetTexture(t.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < n; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            // Counter-clockwise on screen (y down) is a negative cross product.
            if ((a.X - c.X) * (b.Y - c.Y) - (a.Y - c.Y) * (b.X - c.X) > 0) (a, b) = (b, a);
            Vertex(c, rect, s, t);
            Vertex(a, rect, s, t);
            Vertex(b, rect, s, t);
            Vertex(b, rect, s, t);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Rect rect, Rectangle src, Texture2D tex)
    {
        float u = (src.X + (p.X - rect.x) / rect.width * src.Width) / tex.Width;
        float v = (src.Y + (p.Y - rect.y) / rect.height * src.Height) / tex.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---- text ----

    private static void DrawText(Text text, in UiDrawItem item)
    {
        var fonts = s_fonts;
        if (fonts == null) return;
        var layout = text.layout;
        if (layout.lineCount == 0) return;
        float k = item.pixelScale;
        var metrics = text.bold ? fonts.boldMetrics : fonts.regularMetrics;
        float em = layout.fontSize * k;                  // em size in pixels
        float boxPx = em * metrics.lineHeight;           // raylib size: the line box height
        var font = fonts.Get(text.bold, boxPx, out int atlasSize);
        var color = ToRaylib(text.drawColor, item.alpha);
        if (color.A == 0) return;

        var rect = item.rect;
        float lineAdvance = layout.lineAdvance * k;
        float top = rect.y + (rect.height - layout.height * k) * text.verticalAlignment;
        var s = text.text;

        if (text.effect != TextEffect.None && text.effectColor.a > 0)
        {
            var ec = ToRaylib(text.effectColor, item.alpha * text.drawColor.a);
            var d = new Vector2(text.effectDistance.X * k, -text.effectDistance.Y * k);
            if (text.effect == TextEffect.Shadow)
                DrawLines(text, layout, font, metrics, em, boxPx, rect, top, lineAdvance, k, s, ec, d);
            else
            {
                float o = MathF.Max(1f, MathF.Abs(d.X));
                // The outline drawn once from the atlas's outline band, or as eight copies offset around the text.
                // The band holds the copies' cover at the outline colour's own opacity; the fade of the text comes on top.
                if (fonts.TryOutline(text.bold, atlasSize, o * atlasSize / boxPx, text.effectColor.a, ref font, out float band))
                    DrawLines(text, layout, font, metrics, em, boxPx, rect, top, lineAdvance, k, s, ToRaylib(text.effectColor with { a = 1f }, item.alpha * text.drawColor.a), Vector2.Zero, band);
                else
                    for (int dyi = -1; dyi <= 1; dyi++)
                    for (int dxi = -1; dxi <= 1; dxi++)
                        if (dxi != 0 || dyi != 0) DrawLines(text, layout, font, metrics, em, boxPx, rect, top, lineAdvance, k, s, ec, new Vector2(dxi * o, dyi * o));
            }
        }
        DrawLines(text, layout, font, metrics, em, boxPx, rect, top, lineAdvance, k, s, color, Vector2.Zero);
    }

    /// <param name="band">Above 0: the glyphs are read this many texels lower in the atlas (its outline band).</param>
    private static void DrawLines(Text text, TextLayout layout, Font font, FontMetrics metrics, float em, float boxPx, Rect rect, float top,
        float lineAdvance, float k, string s, RColor color, Vector2 offset, float band = 0)
    {
        float ha = text.horizontalAlignment;
        var lines = layout.lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float x = rect.x + (rect.width - line.width * k) * ha + offset.X;
            float y = MathF.Round(top + li * lineAdvance + offset.Y);
            int end = line.start + line.length;
            for (int i = line.start; i < end; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < end && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
                if (cp > ' ')
                {
                    var at = new Vector2(MathF.Round(x), y);
                    if (band > 0) DrawGlyph(font, cp, at, boxPx, color, band);
                    else Raylib.DrawTextCodepoint(font, cp, at, boxPx, color);
                }
                x += metrics.Advance(cp) * em;
            }
        }
    }

    /// <summary>A glyph placed as raylib places it, read <paramref name="band"/> texels lower in the atlas.</summary>
    private static unsafe void DrawGlyph(Font font, int codepoint, Vector2 position, float size, RColor color, float band)
    {
        int index = Raylib.GetGlyphIndex(font, codepoint);
        float scale = size / font.BaseSize;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float pad = font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad + band, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(position.X + (glyph.OffsetX - pad) * scale, position.Y + (glyph.OffsetY - pad) * scale,
            (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
    }
}
