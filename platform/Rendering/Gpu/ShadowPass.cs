using System.Numerics;
using Raylib_cs;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>
/// A sun shadow map over the ground around the camera: renders casters' depth from the sun
/// into a depth texture that the lit shaders compare against (3x3 samples for soft edges).
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    private const int Size = 2048;
    private const float Radius = 45f;
    private readonly GpuProgram? depthProgram;
    private readonly uint framebuffer;

    public ShadowPass(GpuProgram? depthProgram)
    {
        this.depthProgram = depthProgram;
        if (depthProgram == null) return;
        framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            framebuffer = 0;
            return;
        }
        DepthTexture = new Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Raylib.SetTextureFilter(DepthTexture, TextureFilter.Point);
        Raylib.SetTextureWrap(DepthTexture, TextureWrap.Clamp);
    }

    public bool Available => framebuffer != 0;

    public Texture2D DepthTexture { get; }

    /// <summary>Draws the opaque casters near the camera; returns the light's view-projection in raylib's layout, render frame.</summary>
    public Matrix4x4 Render(RenderWorld world, Camera camera, GpuMeshCache meshes, Func<Material?, bool> isTransparent, Vector3 sunDirection, int viewportWidth, int viewportHeight)
    {
        var centreGame = camera.Placement.Position + camera.Placement.Forward * (Radius * 0.6f);
        var centre = FrameConversion.ToRender(centreGame);
        var dir = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(centre - dir * (Radius * 2f), centre, up);
        var projection = GlOrtho(Radius, 1f, Radius * 4f);
        var viewProjection = view * projection;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        CameraMatrices.Push(view, projection);
        Rlgl.DisableBackfaceCulling();

        var casterBox = new Bounds(centreGame, new Vector3(Radius * 2.5f));
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.castShadows || r.mesh == null || !casterBox.Intersects(r.WorldBounds)) continue;
            var gpu = meshes.Get(r.mesh);
            var model = Matrix4x4.Transpose(FrameConversion.ToRender(r.Placement.LocalToWorld));
            var chunks = r.mesh.ChunkArray;
            for (int c = 0; c < chunks.Length; c++)
            {
                if (isTransparent(r.MaterialFor(chunks[c].SubMesh))) continue;
                Raylib.DrawMesh(gpu.Chunks[c], depthProgram!.RaylibMaterial, model);
            }
        }

        Rlgl.EnableBackfaceCulling();
        CameraMatrices.Pop();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, viewportWidth, viewportHeight);
        return Matrix4x4.Transpose(viewProjection);
    }

    /// <summary>An OpenGL orthographic projection (depth -1..1) for row vectors, looking down -Z.</summary>
    private static Matrix4x4 GlOrtho(float halfSize, float near, float far) => new()
    {
        M11 = 1f / halfSize,
        M22 = 1f / halfSize,
        M33 = -2f / (far - near),
        M43 = -(far + near) / (far - near),
        M44 = 1f,
    };

    public void Dispose()
    {
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
    }
}
