using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>GPU copies of textures, made on first use at the size the quality level allows.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private const int GlTextureMinFilter = 0x2801;
    private const int GlLinearMipmapNearest = 0x2701;

    private readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly QualitySettings quality;
    private readonly Texture2D white;
    private long frame;

    private struct Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int QualityVersion;
        public long LastUsed;
    }

    public GpuTextureCache(QualitySettings quality)
    {
        this.quality = quality;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public Texture2D White => white;

    public void BeginFrame() => frame++;

    /// <summary>The GPU texture for a texture; plain white for none.</summary>
    public Texture2D Get(Texture? t)
    {
        if (t == null) return white;
        if (entries.TryGetValue(t, out var e) && e.Version == t.Version && e.QualityVersion == quality.Version)
        {
            if (e.LastUsed != frame)
            {
                e.LastUsed = frame;
                entries[t] = e;
            }
            return e.Gpu;
        }
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        var gpu = Upload(t, quality.Current.MaxTextureSize);
        entries[t] = new Entry { Gpu = gpu, Version = t.Version, QualityVersion = quality.Version, LastUsed = frame };
        return gpu;
    }

    /// <summary>Frees textures nobody drew for a while (after a scene change).</summary>
    public void Evict(long unusedFrames)
    {
        foreach (var kv in entries)
        {
            if (frame - kv.Value.LastUsed <= unusedFrames) continue;
            Raylib.UnloadTexture(kv.Value.Gpu);
            entries.Remove(kv.Key);
        }
    }

    private static Texture2D Upload(Texture t, int maxSize)
    {
        // Mip levels are made here and uploaded with the picture. Made by the driver, they would be
        // drawn into the texture, and the software driver then counts it as a render target and
        // waits for all drawing to finish whenever it is bound, every frame.
        // Outside the managed heap: a texture first seen mid-level must not show as the frame's allocation.
        int size = MipChain.Size(t.Width, t.Height, maxSize, out int w, out int h, out int levels);
        byte* chain = (byte*)NativeMemory.Alloc((nuint)size);
        uint id;
        try
        {
            MipChain.Fill(t.Pixels, t.Width, t.Height, maxSize, new Span<byte>(chain, size));
            id = Rlgl.LoadTexture(chain, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
        }
        finally
        {
            NativeMemory.Free(chain);
        }
        var gpu = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Bilinear within the nearest mip level: no shimmer in the distance, half the samples of trilinear
        // (software rendering pays for every sample).
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Rlgl.TextureParameters(gpu.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        Raylib.SetTextureWrap(gpu, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
