using System.Numerics;
using Mirehaul.Platform.Core;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Mirehaul.Platform.Ui;

/// <summary>Draws widget outlines, textures and text with raylib, inside the frame the renderer opened.</summary>
internal sealed class UiPainter
{
    private readonly EngineLog log;
    private Texture2D checker;
    private Vector2[] points = new Vector2[64];
    private RimCache<RimFont>? rimFonts;

    public UiPainter(EngineLog log) => this.log = log;

    public EngineLog Log => log;

    /// <summary>Room for one widget's rim bands while it is drawn (a rounded panel takes about 150 quads).</summary>
    public List<Vector2> RimQuads { get; } = new(1024);

    public List<byte> RimBands { get; } = new(256);

    public void Begin() => Rlgl.DisableBackfaceCulling();

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Fills an outline given in a widget's own space (a fan from its first point). With a
    /// sprite, texture coordinates map <paramref name="uvSpace"/> onto <paramref name="uv"/> (x, y, width, height).
    /// </summary>
    public void FillPolygon(List<Vector2> local, in Matrix4x4 toScreen, Core.Color color, Sprite? sprite, UiRect uvSpace, Vector4 uv)
    {
        int n = local.Count;
        if (n < 3 || color.A <= 0f) return;
        if (points.Length < n) points = new Vector2[n * 2];
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(new Vector3(local[i], 0f), toScreen);
            points[i] = new Vector2(p.X, p.Y);
        }
        Texture2D texture;
        bool textured = sprite != null;
        if (sprite == null) texture = Raylib.GetShapesTexture();
        else if (sprite.IsMissing || !sprite.TryGetTexture(log, out texture)) texture = Checker();
        var flatUv = FlatUv(texture);

        // Triangles go in as quads with the last corner doubled, as raylib's own shapes do: a batch
        // keeps its texture only while the draw mode stays the same, and text draws quads.
        Rlgl.CheckRenderBatchLimit(4 * (n - 2));
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(Byte(color.R), Byte(color.G), Byte(color.B), Byte(color.A));
        for (int i = 1; i < n - 1; i++)
        {
            Vertex(0);
            Vertex(i);
            Vertex(i + 1);
            Vertex(i + 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(int i)
        {
            if (textured)
            {
                var l = local[i];
                float u = uvSpace.Width != 0f ? (l.X - uvSpace.XMin) / uvSpace.Width : 0f;
                float v = uvSpace.Height != 0f ? (l.Y - uvSpace.YMin) / uvSpace.Height : 0f;
                Rlgl.TexCoord2f(uv.X + u * uv.Z, 1f - (uv.Y + v * uv.W));
            }
            else Rlgl.TexCoord2f(flatUv.X, flatUv.Y);
            Rlgl.Vertex2f(points[i].X, points[i].Y);
        }
    }

    /// <summary>
    /// Fills the bands of a rim (quads in a widget's own space, from <see cref="Shapes.RimBands"/>):
    /// band k in the alpha that k copies of <paramref name="rim"/> over one another make.
    /// </summary>
    public void FillRimBands(List<Vector2> quads, List<byte> bands, in Matrix4x4 toScreen, Core.Color rim)
    {
        int count = bands.Count;
        if (count == 0 || rim.A <= 0f) return;
        Span<byte> alphas = stackalloc byte[5];
        for (int k = 1; k <= 4; k++) alphas[k] = Byte(RimColors.CopiesAlpha(rim.A, k));
        var texture = Raylib.GetShapesTexture();
        var flatUv = FlatUv(texture);
        byte r = Byte(rim.R), g = Byte(rim.G), b = Byte(rim.B);
        Rlgl.CheckRenderBatchLimit(4 * count);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int q = 0; q < count; q++)
        {
            Rlgl.Color4ub(r, g, b, alphas[bands[q]]);
            for (int i = 4 * q; i < 4 * q + 4; i++)
            {
                var p = Vector3.Transform(new Vector3(quads[i], 0f), toScreen);
                Rlgl.TexCoord2f(flatUv.X, flatUv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws one line of text (UTF-8, zero-terminated) with its top-left corner at a window pixel:
    /// its first <paramref name="bytes"/> bytes, or all of it when that is negative.
    /// </summary>
    public void DrawText(Font font, byte[] utf8, int bytes, Vector2 topLeft, float rotationDegrees, float pixelSize, Core.Color color)
    {
        if (color.A <= 0f || pixelSize < 1f || bytes == 0) return;
        DrawText(font.Atlas(log), font, utf8, bytes, topLeft, rotationDegrees, pixelSize, color);
    }

    /// <summary>
    /// Draws the rim of one line of text as <see cref="DrawText(Font, byte[], int, Vector2, float, float, Core.Color)"/>
    /// lays it out: each glyph's rim one quad from a rim atlas reaching <paramref name="rimPixels"/>
    /// in <paramref name="rim"/>'s alpha, faded by <paramref name="fade"/>. False when there is no
    /// rim atlas for it (the caller draws the rim another way).
    /// </summary>
    public bool DrawTextRim(Font font, byte[] utf8, int bytes, Vector2 topLeft, float rotationDegrees, float pixelSize, float rimPixels,
        Core.Color rim, float fade)
    {
        if (pixelSize < 1f) return true;
        var atlas = font.Atlas(log);
        var rimFont = RimFonts.Get(font, rimPixels * atlas.BaseSize / pixelSize, rim.A);
        if (rimFont == null || !rimFont.TryGet(out var rimAtlas)) return false;
        if (fade > 0f && bytes != 0) DrawText(rimAtlas, font, utf8, bytes, topLeft, rotationDegrees, pixelSize, rim with { A = fade });
        return true;
    }

    private unsafe void DrawText(in RlFont atlas, Font font, byte[] utf8, int bytes, Vector2 topLeft, float rotationDegrees, float pixelSize, Core.Color color)
    {
        float spacing = font.IsFallback ? pixelSize / 10f : 0f;
        // A shorter stretch ends at a terminator put in for the call, so no copy is made.
        byte cut = bytes > 0 ? utf8[bytes] : (byte)0;
        if (bytes > 0) utf8[bytes] = 0;
        try
        {
            fixed (byte* p = utf8)
                Raylib.DrawTextPro(atlas, (sbyte*)p, topLeft, Vector2.Zero, rotationDegrees, pixelSize, spacing, Rl(color));
        }
        finally
        {
            if (bytes > 0) utf8[bytes] = cut;
        }
    }

    // At most this many text rims (a font at a rim width and alpha) are kept; the menu and a level use a few.
    private const int RimFontCapacity = 8;

    private RimCache<RimFont> RimFonts => rimFonts ??= new RimCache<RimFont>(RimFontCapacity, (font, radius, alpha) => RimFont.Start((Font)font, radius, alpha, log));

    /// <summary>
    /// A font atlas's rim: the glyphs' rims in their own picture, laid out as the glyphs are. The
    /// atlas is read back at once; the dilation runs on a worker and the picture goes to the
    /// graphics card on the first draw after it is done, so no frame waits for it (the rim is
    /// drawn in copies until then).
    /// </summary>
    private sealed class RimFont
    {
        private readonly Font font;
        private readonly RlFont glyphs;
        private readonly float radius, alpha;
        private readonly EngineLog log;
        private readonly long started;
        private Task<Dilated>? work;
        private RlFont atlas;
        private bool ready;
        private double readBack;

        private RimFont(Font font, RlFont glyphs, float radius, float alpha, EngineLog log, Task<Dilated> work, long started)
        {
            (this.font, this.glyphs, this.radius, this.alpha, this.log, this.work, this.started) = (font, glyphs, radius, alpha, log, work, started);
        }

        private sealed record Dilated(byte[] GrayAlpha, int Width, int Height, (int X, int Y)[] Placed, int Margin);

        public static unsafe RimFont? Start(Font font, float radius, float alpha, EngineLog log)
        {
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            var glyphs = font.Atlas(log);
            var image = Raylib.LoadImageFromTexture(glyphs.Texture);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                log.Error($"font '{font.Path}': its atlas could not be read back for a text rim; drawing the rim in copies");
                return null;
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 2).ToArray();
            int width = image.Width, height = image.Height, pad = glyphs.GlyphPadding;
            Raylib.UnloadImage(image);
            var recs = new Rectangle[glyphs.GlyphCount];
            for (int i = 0; i < recs.Length; i++) recs[i] = glyphs.Recs[i];
            var work = Task.Run(() => Dilate(pixels, width, height, recs, pad, radius, alpha));
            var rim = new RimFont(font, glyphs, radius, alpha, log, work, started);
            rim.readBack = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            return rim;
        }

        private static Dilated Dilate(byte[] pixels, int atlasWidth, int atlasHeight, Rectangle[] recs, int pad, float radius, float alpha)
        {
            // The atlas's alpha with a clear border as wide as a glyph's padding, so every padded cell lies inside.
            int sourceStride = atlasWidth + 2 * pad;
            var source = new byte[sourceStride * (atlasHeight + 2 * pad)];
            for (int y = 0; y < atlasHeight; y++)
                for (int x = 0; x < atlasWidth; x++)
                    source[(y + pad) * sourceStride + x + pad] = pixels[(y * atlasWidth + x) * 2 + 1];
            int count = recs.Length, margin = RimAtlas.Margin(radius);
            var cells = new (int Width, int Height)[count];
            for (int i = 0; i < count; i++) cells[i] = ((int)recs[i].Width + 2 * pad + 2 * margin, (int)recs[i].Height + 2 * pad + 2 * margin);
            var placed = new (int X, int Y)[count];
            var (width, height) = RimAtlas.Pack(cells, 4096, placed);
            var rim = new byte[width * height];
            Parallel.For(0, count, i =>
            {
                var (w, h) = cells[i];
                // The padded cell starts at the glyph's rectangle less its padding, plus the border.
                RimAtlas.Dilate(source, sourceStride, (int)recs[i].X, (int)recs[i].Y, w - 2 * margin, h - 2 * margin,
                    rim.AsSpan(placed[i].Y * width + placed[i].X), width, margin, radius, alpha);
            });
            var grayAlpha = new byte[width * height * 2];
            for (int i = 0; i < rim.Length; i++)
            {
                grayAlpha[2 * i] = 255;
                grayAlpha[2 * i + 1] = rim[i];
            }
            return new Dilated(grayAlpha, width, height, placed, margin);
        }

        /// <summary>The rim atlas, once made; false while it is being made or when it could not be.</summary>
        public bool TryGet(out RlFont result)
        {
            if (!ready && work is { IsCompleted: true }) Finish();
            result = atlas;
            return ready;
        }

        private unsafe void Finish()
        {
            var task = work!;
            work = null;
            if (!task.IsCompletedSuccessfully)
            {
                log.Error($"font '{font.Path}': its text rim could not be made ({task.Exception?.GetBaseException().Message}); drawing the rim in copies");
                return;
            }
            var d = task.Result;
            Texture2D texture;
            fixed (byte* p = d.GrayAlpha)
                texture = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = d.Width, Height = d.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
            if (texture.Id == 0)
            {
                log.Error($"font '{font.Path}': no texture for a text rim; drawing the rim in copies");
                return;
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            int count = glyphs.GlyphCount, pad = glyphs.GlyphPadding;
            // Kept for the process, as the glyph atlas is.
            var recs = (Rectangle*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)count, (nuint)sizeof(Rectangle));
            for (int i = 0; i < count; i++)
            {
                var rec = glyphs.Recs[i];
                recs[i] = new Rectangle(d.Placed[i].X + d.Margin + pad, d.Placed[i].Y + d.Margin + pad, rec.Width, rec.Height);
            }
            atlas = glyphs;
            atlas.Texture = texture;
            atlas.Recs = recs;
            atlas.GlyphPadding = pad + d.Margin;
            ready = true;
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            log.Info($"text rim for '{font.Path}' at {radius:0.##} texels, alpha {alpha:0.###}: {d.Width}x{d.Height}, {(long)d.Width * d.Height * 2 / 1024} KB, read back in {readBack:0.0} ms, ready {ms:0} ms after it was asked for");
        }
    }

    private static Vector2 FlatUv(Texture2D texture)
    {
        var shapeUv = Raylib.GetShapesTextureRectangle();
        return texture.Width > 0
            ? new Vector2((shapeUv.X + shapeUv.Width * 0.5f) / texture.Width, (shapeUv.Y + shapeUv.Height * 0.5f) / texture.Height)
            : Vector2.Zero;
    }

    public static RlColor Rl(Core.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private Texture2D Checker()
    {
        if (checker.Id != 0) return checker;
        var img = Raylib.GenImageChecked(32, 32, 8, 8, new RlColor(255, 0, 255, 255), new RlColor(30, 30, 30, 255));
        checker = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return checker;
    }

    public static RlFont LoadAtlas(Font font, EngineLog log)
    {
        var codepoints = font.AtlasCodepoints();
        var atlas = Raylib.LoadFontEx(font.FilePath!, Font.AtlasSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(atlas) || atlas.Texture.Id == 0)
        {
            log.Error($"font '{font.Path}' at '{font.FilePath}' could not be rasterised; using the built-in font");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        return atlas;
    }

    public static unsafe Texture2D Upload(Sprite sprite, string? filePath, byte[]? pixels, EngineLog log)
    {
        Texture2D t = default;
        if (filePath != null) t = Raylib.LoadTexture(filePath);
        else if (pixels != null)
        {
            fixed (byte* p = pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib.LoadTextureFromImage(img);
            }
        }
        if (t.Id == 0)
        {
            log.Error($"sprite '{sprite.Path}' could not be made into a texture; drawing a checker");
            return t;
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }
}
