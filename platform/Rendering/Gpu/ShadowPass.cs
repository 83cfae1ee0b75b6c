using System.Numerics;
using Raylib_cs;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>
/// The sun's shadow map: renders casters' depth from the sun into a depth texture that the lit
/// shaders read with filtered depth compares (soft edges for a few lookups). Casters that stand
/// still are drawn only when <see cref="ShadowCache"/> says the cached map must be drawn again;
/// each frame draws the moving ones and mends the texels they covered the frame before.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private const int GlTexture2D = 0x0DE1, GlCompareMode = 0x884C, GlCompareRefToTexture = 0x884E, GlCompareFunc = 0x884D, GlLessOrEqual = 0x0203;
    private readonly GpuProgram? depthProgram;
    private readonly uint framebuffer;
    private readonly ShadowCache cache;

    public ShadowPass(GpuProgram? depthProgram, int size)
    {
        this.depthProgram = depthProgram;
        Size = size;
        cache = new ShadowCache(size);
        if (depthProgram == null || !GlCalls.Loaded) return;
        int texels = cache.MapSize;
        framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(texels, texels, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(depth);
            framebuffer = 0;
            return;
        }
        DepthTexture = new Texture2D { Id = depth, Width = texels, Height = texels, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Raylib.SetTextureFilter(DepthTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(DepthTexture, TextureWrap.Clamp);
        // Sampling then returns the lit share of the four nearest texels in one lookup.
        GlCalls.BindTexture(GlTexture2D, depth);
        GlCalls.TexParameter(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
        GlCalls.TexParameter(GlTexture2D, GlCompareFunc, GlLessOrEqual);
        GlCalls.BindTexture(GlTexture2D, 0);
    }

    /// <summary>Texels on a side of one frame's square (the texture has <see cref="ShadowCache.Scale"/> times as many).</summary>
    public int Size { get; }

    public bool Available => framebuffer != 0;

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

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, cache.MapSize, cache.MapSize);
        CameraMatrices.Push(fit.View, fit.Projection);
        // Faces turned from the sun stay culled: on closed shapes the face nearest the sun always
        // faces it, so the map is the same for half the triangles.
        draws.Begin(fit.View, fit.Projection);
        Casters = 0;
        var cached = cache.Cached;
        if (cache.Rebake)
        {
            Rlgl.ClearScreenBuffers();
            for (int i = 0; i < cached.Count; i++) DrawCaster(cached[i], meshes, draws, isTransparent);
        }
        else
        {
            // Only the texels moving casters wrote last frame need the cached casters again.
            var rects = cache.CachedRects;
            Rlgl.EnableScissorTest();
            foreach (var rect in cache.Restores)
            {
                Rlgl.Scissor(rect.X0, rect.Y0, rect.Width, rect.Height);
                Rlgl.ClearScreenBuffers();
                for (int i = 0; i < cached.Count; i++)
                    if (rects[i].Overlaps(rect)) DrawCaster(cached[i], meshes, draws, isTransparent);
            }
            Rlgl.DisableScissorTest();
        }
        var moving = cache.Moving;
        for (int i = 0; i < moving.Count; i++) DrawCaster(moving[i], meshes, draws, isTransparent);

        draws.End();
        CameraMatrices.Pop();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, viewportWidth, viewportHeight);
        return fit.ReceiverViewProjection;
    }

    private void DrawCaster(MeshRenderer r, GpuMeshCache meshes, MeshDraws draws, Func<Material?, bool> isTransparent)
    {
        var gpu = meshes.Get(r.mesh!);
        var model = FrameConversion.ToRender(r.Placement.LocalToWorld);
        var chunks = r.mesh!.ChunkArray;
        for (int c = 0; c < chunks.Length; c++)
        {
            if (isTransparent(r.MaterialFor(chunks[c].SubMesh))) continue;
            draws.Draw(depthProgram!, gpu.Chunks[c], model);
            Casters++;
        }
    }

    public void Dispose()
    {
        if (framebuffer == 0) return;
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(DepthTexture.Id);
    }
}
