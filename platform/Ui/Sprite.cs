using Mirehaul.Platform.Core;
using Raylib_cs;

namespace Mirehaul.Platform.Ui;

/// <summary>
/// A picture for images: a PNG under the content folder ("ui/wheel" is content/ui/wheel.png),
/// pixels made in code, or a texture the renderer owns. Pixels go to the graphics card the first
/// time the sprite is drawn. A missing picture draws as a checker.
/// </summary>
public sealed class Sprite
{
    private readonly string? filePath;
    private readonly byte[]? pixels;
    private Texture2D texture;
    private bool uploaded;

    private Sprite(string path, int width, int height, string? filePath, byte[]? pixels, bool missing)
    {
        Path = path;
        Width = width;
        Height = height;
        this.filePath = filePath;
        this.pixels = pixels;
        IsMissing = missing;
    }

    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The picture could not be found or read; a checker is drawn instead.</summary>
    public bool IsMissing { get; }

    /// <summary>A sprite from RGBA bytes, four per pixel, rows from the top.</summary>
    public static Sprite FromPixels(string path, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"sprite '{path}': {rgba.Length} bytes do not make {width}x{height} RGBA pixels");
        return new Sprite(path, width, height, null, rgba, missing: false);
    }

    /// <summary>A sprite showing a texture someone else made and keeps (for example a camera picture).</summary>
    public static Sprite FromTexture(string path, Texture2D texture) =>
        new(path, texture.Width, texture.Height, null, null, missing: false) { texture = texture, uploaded = true };

    public static Sprite Missing(string path) => new(path, 8, 8, null, null, missing: true);

    /// <summary>Reads the size of a PNG; a missing or damaged file gives the checker with one log line naming it.</summary>
    public static Sprite Load(string path, string filePath, EngineLog log)
    {
        try
        {
            Span<byte> header = stackalloc byte[24];
            using (var f = File.OpenRead(filePath))
                if (f.ReadAtLeast(header, 24, throwOnEndOfStream: false) < 24) throw new InvalidDataException("file too short");
            if (header[0] != 0x89 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
                throw new InvalidDataException("not a PNG file");
            int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..]);
            int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..]);
            return new Sprite(path, w, h, filePath, null, missing: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            string why = e is FileNotFoundException or DirectoryNotFoundException ? "not found" : "could not be read (" + e.Message + ")";
            log.Error($"sprite '{path}' {why} at '{filePath}'; drawing a checker");
            return Missing(path);
        }
    }

    /// <summary>The texture to draw with (window only); false when there is none.</summary>
    internal bool TryGetTexture(EngineLog log, out Texture2D result)
    {
        if (!uploaded)
        {
            uploaded = true;
            texture = UiPainter.Upload(this, filePath, pixels, log);
        }
        result = texture;
        return texture.Id != 0;
    }
}
