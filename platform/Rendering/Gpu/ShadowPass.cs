using System.Numerics;
using Raylib_cs;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>
/// The sun's shadow map: renders casters' depth from the sun into a depth texture that the lit
/// shaders read with filtered depth compares (soft edges for a few lookups). Casters that stand
/// still are kept in a second, cached depth map, as <see cref="ShadowCache"/> plans; each frame
/// copies back into the read map the cached texels that changed or that moving casters covered,
/// then draws the moving casters over it.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private const int GlTexture2D = 0x0DE1, GlCompareMode = 0x884C, GlCompareRefToTexture = 0x884E, GlCompareFunc = 0x884D, GlLessOrEqual = 0x0203;
    private readonly GpuProgram? depthProgram;
    private readonly ShadowCache cache;
    // The map the shaders read, and the cached one with the still casters only.
    private readonly (uint Framebuffer, uint Depth) read, kept;

    public ShadowPass(GpuProgram? depthProgram, int size)
    {
        this.depthProgram = depthProgram;
        Size = size;
        cache = new ShadowCache(size);
        if (depthProgram == null || !GlCalls.Loaded || !GlCalls.CanBlit) return;
        read = DepthTarget(cache.MapSize);
        kept = DepthTarget(cache.MapSize);
        if (read.Framebuffer == 0 || kept.Framebuffer == 0)
        {
            Unload(read);
            Unload(kept);
            read = kept = default;
            return;
        }
        int texels = cache.MapSize;
        DepthTexture = new Texture2D { Id = read.Depth, Width = texels, Height = texels, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Raylib.SetTextureFilter(DepthTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(DepthTexture, TextureWrap.Clamp);
        // Sampling then returns the lit share of the four nearest texels in one lookup.
        GlCalls.BindTexture(GlTexture2D, read.Depth);
        GlCalls.TexParameter(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
        GlCalls.TexParameter(GlTexture2D, GlCompareFunc, GlLessOrEqual);
        GlCalls.BindTexture(GlTexture2D, 0);
    }

    private static (uint, uint) DepthTarget(int texels)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        // Two maps of this size are kept: at 16 bits a texel they take what one took at 32.
        uint depth = GlCalls.CreateDepthTexture16(texels);
        if (depth == 0) depth = Rlgl.LoadTextureDepth(texels, texels, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (Rlgl.FramebufferComplete(framebuffer)) return (framebuffer, depth);
        Unload((framebuffer, depth));
        return default;
    }

    private static void Unload((uint Framebuffer, uint Depth) target)
    {
        if (target.Framebuffer != 0) Rlgl.UnloadFramebuffer(target.Framebuffer);
        if (target.Depth != 0) Rlgl.UnloadTexture(target.Depth);
    }

    /// <summary>Texels on a side of one frame's square (the textures have <see cref="ShadowCache.Scale"/> times as many).</summary>
    public int Size { get; }

    public bool Available => read.Framebuffer != 0;

    public Texture2D DepthTexture { get; }

    /// <summary>Caster draws in the last pass.</summary>
    public int Casters { get; private set; }

    /// <summary>Where the last pass's square lies in the texture (min x, min y, max x, max y): receivers outside it are lit.</summary>
    public Vector4 Window { get; private set; }

    /// <summary>Brings the map up to date for this frame; returns the light's view-projection for receivers in raylib's layout, render frame.</summary>
    public Matrix4x4 Render(RenderWorld world, Camera camera, GpuMeshCache meshes, MeshDraws draws, Func<Material?, bool> isTransparent, Vector3 sunDirection, int viewportWidth, int viewportHeight)
    {
        cache.Plan(world, FrameConversion.ToRender(camera.Placement.Position), FrameConversion.ToRender(camera.Placement.Forward), sunDirection);
        var fit = cache.CacheFit;
        Window = fit.Window(cache.FrameFit);
        int texels = cache.MapSize;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(kept.Framebuffer);
        Rlgl.Viewport(0, 0, texels, texels);
        CameraMatrices.Push(fit.View, fit.Projection);
        // Faces turned from the sun stay culled: on closed shapes the face nearest the sun always
        // faces it, so the map is the same for half the triangles.
        draws.Begin(fit.View, fit.Projection);
        Casters = 0;
        var cached = cache.Cached;
        if (cache.Rebake)
        {
            Rlgl.ClearScreenBuffers();
            DrawAll(cached, meshes, draws, isTransparent);
            draws.End();
            GlCalls.BlitDepth(kept.Framebuffer, read.Framebuffer, 0, 0, texels, texels);
        }
        else
        {
            var rects = cache.CachedRects;
            Rlgl.EnableScissorTest();
            foreach (var rect in cache.Mends)
            {
                Rlgl.Scissor(rect.X0, rect.Y0, rect.Width, rect.Height);
                Rlgl.ClearScreenBuffers();
                for (int i = 0; i < cached.Count; i++)
                    if (rects[i].Overlaps(rect)) DrawCaster(cached[i], meshes, draws, isTransparent);
            }
            Rlgl.DisableScissorTest();
            DrawAll(cache.Added, meshes, draws, isTransparent);
            draws.End();
            foreach (var rect in cache.Restores) GlCalls.BlitDepth(kept.Framebuffer, read.Framebuffer, rect.X0, rect.Y0, rect.X1, rect.Y1);
        }

        Rlgl.EnableFramebuffer(read.Framebuffer);
        draws.Begin(fit.View, fit.Projection);
        DrawAll(cache.Moving, meshes, draws, isTransparent);
        draws.End();
        CameraMatrices.Pop();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, viewportWidth, viewportHeight);
        return fit.ReceiverViewProjection;
    }

    private void DrawAll(IReadOnlyList<MeshRenderer> casters, GpuMeshCache meshes, MeshDraws draws, Func<Material?, bool> isTransparent)
    {
        for (int i = 0; i < casters.Count; i++) DrawCaster(casters[i], meshes, draws, isTransparent);
    }

    private void DrawCaster(MeshRenderer r, GpuMeshCache meshes, MeshDraws draws, Func<Material?, bool> isTransparent)
    {
        var mesh = r.ShadowCasterMesh!;
        var gpu = meshes.Get(mesh);
        var model = FrameConversion.ToRender(r.Placement.LocalToWorld);
        var chunks = mesh.ChunkArray;
        for (int c = 0; c < chunks.Length; c++)
        {
            if (isTransparent(r.MaterialFor(chunks[c].SubMesh))) continue;
            draws.Draw(depthProgram!, gpu.Chunks[c], model);
            Casters++;
        }
    }

    public void Dispose()
    {
        Unload(read);
        Unload(kept);
    }
}
