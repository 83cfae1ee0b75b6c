using System.Numerics;
using Raylib_cs;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>
/// A sun shadow map over the ground ahead of the camera: renders casters' depth from the sun
/// into a depth texture that the lit shaders read with filtered depth compares (soft edges for
/// a few lookups).
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private const int GlTexture2D = 0x0DE1, GlCompareMode = 0x884C, GlCompareRefToTexture = 0x884E, GlCompareFunc = 0x884D, GlLessOrEqual = 0x0203;
    private readonly GpuProgram? depthProgram;
    private readonly uint framebuffer;

    public ShadowPass(GpuProgram? depthProgram, int size)
    {
        this.depthProgram = depthProgram;
        Size = size;
        if (depthProgram == null || !GlCalls.Loaded) return;
        framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            framebuffer = 0;
            return;
        }
        DepthTexture = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Raylib.SetTextureFilter(DepthTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(DepthTexture, TextureWrap.Clamp);
        // Sampling then returns the lit share of the four nearest texels in one lookup.
        GlCalls.BindTexture(GlTexture2D, depth);
        GlCalls.TexParameter(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
        GlCalls.TexParameter(GlTexture2D, GlCompareFunc, GlLessOrEqual);
        GlCalls.BindTexture(GlTexture2D, 0);
    }

    public int Size { get; }

    public bool Available => framebuffer != 0;

    public Texture2D DepthTexture { get; }

    /// <summary>Caster draws in the last pass.</summary>
    public int Casters { get; private set; }

    /// <summary>Draws the opaque casters the map sees; returns the light's view-projection in raylib's layout, render frame.</summary>
    public Matrix4x4 Render(RenderWorld world, Camera camera, GpuMeshCache meshes, MeshDraws draws, Func<Material?, bool> isTransparent, Vector3 sunDirection, int viewportWidth, int viewportHeight)
    {
        var fit = ShadowFit.Around(FrameConversion.ToRender(camera.Placement.Position), FrameConversion.ToRender(camera.Placement.Forward), sunDirection, Size);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        CameraMatrices.Push(fit.View, fit.Projection);
        // Faces turned from the sun stay culled: on closed shapes the face nearest the sun always
        // faces it, so the map is the same for half the triangles.
        draws.Begin(fit.View, fit.Projection);

        Casters = 0;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.castShadows || r.mesh == null || r.ScaledToNothing) continue;
            var bounds = r.WorldBounds;
            if (!fit.Covers(FrameConversion.ToRender(bounds.Center), bounds.Extents.Length())) continue;
            var gpu = meshes.Get(r.mesh);
            var model = FrameConversion.ToRender(r.Placement.LocalToWorld);
            var chunks = r.mesh.ChunkArray;
            for (int c = 0; c < chunks.Length; c++)
            {
                if (isTransparent(r.MaterialFor(chunks[c].SubMesh))) continue;
                draws.Draw(depthProgram!, gpu.Chunks[c], model);
                Casters++;
            }
        }

        draws.End();
        CameraMatrices.Pop();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, viewportWidth, viewportHeight);
        return Matrix4x4.Transpose(fit.View * fit.Projection);
    }

    public void Dispose()
    {
        if (framebuffer == 0) return;
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(DepthTexture.Id);
    }
}
