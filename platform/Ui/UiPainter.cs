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
    public unsafe void DrawText(Font font, byte[] utf8, int bytes, Vector2 topLeft, float rotationDegrees, float pixelSize, Core.Color color)
    {
        if (color.A <= 0f || pixelSize < 1f || bytes == 0) return;
        var atlas = font.Atlas(log);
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
