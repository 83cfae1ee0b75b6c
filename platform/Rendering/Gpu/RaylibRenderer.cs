using System.Numerics;
using Raylib_cs;
using Mirehaul.Platform.Core;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Mirehaul.Platform.Rendering.Gpu;

/// <summary>
/// Draws a render world into the raylib window: opaque renderers near to far, the sky,
/// transparent ones back to front, particles, lines, then the screen overlays on top.
/// Needs an open window.
/// Overlays (UI, screen effects): implement <see cref="IScreenOverlay"/> and plug it in with
/// <c>engine.AddSystem</c>. Each frame its DrawOverlay runs inside the raylib frame after the
/// 3D picture, at the window's full resolution, in window pixels with the origin at the top
/// left, so raylib's 2D calls (DrawRectangle, DrawTexturePro, DrawTextEx...) draw straight
/// onto the screen; lower OverlayOrder draws first; a throw is logged and the frame goes on.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameDrawer, IDisposable
{
    private readonly Engine engine;
    // Each shader once as written and once built with shadow lookups, where it has them.
    private readonly Dictionary<string, GpuProgram> plainPrograms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GpuProgram> shadowedPrograms = new(StringComparer.Ordinal);
    private Dictionary<string, GpuProgram> programs;
    private readonly HashSet<string> missingShaders = new(StringComparer.Ordinal);
    private readonly GpuMeshCache meshes = new();
    private readonly MeshDraws draws = new();
    private readonly GpuTextureCache textures;
    private ShadowPass? shadows;
    private readonly List<IScreenOverlay> overlays = new();
    private int overlaysVersion = -1;
    private Pending[] transparent = new Pending[64];
    private int transparentCount;
    private Pending[] opaqueOrder = new Pending[64];
    private static readonly Comparison<Pending> farFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<Pending> nearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private readonly RlMesh skySphere;
    private readonly Texture2D particleTexture;
    private GpuProgram? fallback;
    private string? capturePath;
    private long frameCount;

    /// <summary>A draw waiting to be sorted by its distance from the camera.</summary>
    private struct Pending
    {
        public MeshRenderer Renderer;
        public int Chunk;
        public float Distance;
    }

    public RaylibRenderer(Engine engine)
    {
        this.engine = engine;
        var world = RenderWorld.Of(engine);
        textures = new GpuTextureCache(world.Quality);
        programs = plainPrograms;
        skySphere = Raylib.GenMeshSphere(1f, 24, 16);
        particleTexture = MakeParticleTexture();
        isTransparent = IsTransparentMaterial;
        world.Drawer = this;
    }

    private readonly Func<Material?, bool> isTransparent;

    /// <summary>Mesh draws in the last frame (the shadow pass not counted).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles in those draws.</summary>
    public int Triangles { get; private set; }

    /// <summary>Mesh draws in the last frame's shadow pass (0 without shadows).</summary>
    public int ShadowCasters { get; private set; }

    /// <summary>Width and height of the last frame's 3D picture (its off-screen target below full scale), pixels.</summary>
    public (int Width, int Height) PictureSize { get; private set; }

    /// <summary>Managed bytes allocated on the drawing thread inside <see cref="DrawFrame"/>, all frames together.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>
    /// The 3D picture's size for a window: the quality's scale of it, at least a pixel a side,
    /// or the window itself at full scale.
    /// </summary>
    public static (int Width, int Height) PictureSizeFor(int windowWidth, int windowHeight, float renderScale)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        if (renderScale >= FullScale) return (w, h);
        return (Math.Max(1, (int)(w * renderScale)), Math.Max(1, (int)(h * renderScale)));
    }

    private const float FullScale = 0.999f;

    /// <summary>Set after a capture: true when the PNG was written.</summary>
    public bool? LastCaptureWritten { get; private set; }

    /// <summary>Saves the next frame (3D and overlays) as a PNG at this full path.</summary>
    public void RequestCapture(string fullPath)
    {
        capturePath = fullPath;
        LastCaptureWritten = null;
    }

    // The shaders are compiled in one go when a frame first draws the 3D picture: a window that
    // opens on a title or a menu shows its first frame without waiting for them.
    private bool shadersLoaded;

    private void LoadShaders()
    {
        shadersLoaded = true;
        LoadCatalogue();
        edgeFilter = LoadEdgeFilter();
        if (edgeFilter.Id != 0) edgeTexelLocation = Raylib.GetShaderLocation(edgeFilter, "_Texel");
    }

    private void LoadCatalogue()
    {
        string folder = ShaderCatalog.Folder;
        Dictionary<string, ShaderDefinition> defs;
        try
        {
            defs = ShaderCatalog.Parse(File.ReadAllText(Path.Combine(folder, "shaders.json")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            engine.Log.Error($"shaders could not be read from '{folder}': {e.Message}; meshes are not drawn");
            return;
        }
        foreach (var def in defs.Values)
        {
            try
            {
                string vertex = ShaderCatalog.ReadSource(folder, def.VertexFile), fragment = ShaderCatalog.ReadSource(folder, def.FragmentFile);
                var plain = Compile(def, vertex, fragment);
                if (plain == null) continue;
                plainPrograms[def.Name] = plain;
                // Both halves get the define: the vertex shader works out the shadow coordinate.
                shadowedPrograms[def.Name] = ShaderCatalog.Reads(fragment, ShaderCatalog.ShadowsDefine)
                    ? Compile(def, ShaderCatalog.ReadSource(folder, def.VertexFile, ShaderCatalog.ShadowsDefine),
                        ShaderCatalog.ReadSource(folder, def.FragmentFile, ShaderCatalog.ShadowsDefine)) ?? plain
                    : plain;
            }
            catch (IOException e)
            {
                engine.Log.Error($"shader '{def.Name}': {e.Message}");
            }
        }
        UsePrograms(false);
    }

    private GpuProgram? Compile(ShaderDefinition def, string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return new GpuProgram(def, shader);
        engine.Log.Error($"shader '{def.Name}' did not compile (see the raylib lines above)");
        return null;
    }

    /// <summary>Switches between the programs with and without shadow lookups.</summary>
    private void UsePrograms(bool withShadows)
    {
        programs = withShadows ? shadowedPrograms : plainPrograms;
        programs.TryGetValue("Lit", out fallback);
    }

    private GpuProgram? Program(string name)
    {
        if (programs.TryGetValue(name, out var p)) return p;
        if (missingShaders.Add(name)) engine.Log.Error(fallback != null ? $"no shader named '{name}'; drawing with 'Lit'" : $"no shader named '{name}'");
        return fallback;
    }

    public void DrawFrame(RenderWorld world, Camera? camera)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        frameCount++;
        meshes.BeginFrame();
        textures.BeginFrame();
        meshes.Prepare(world);
        if (frameCount % 600 == 0)
        {
            meshes.Evict(600, world);
            textures.Evict(600);
        }

        DrawCalls = 0;
        Triangles = 0;
        ShadowCasters = 0;
        Raylib.BeginDrawing();
        if (camera != null) DrawScaled(world, camera);
        else Raylib.ClearBackground(RlColor.Black);
        DrawOverlays();
        if (capturePath != null) Capture();
        Raylib.EndDrawing();
        AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }

    /// <summary>
    /// Draws the 3D picture, into an off-screen target at the quality's scale when that is
    /// below 1, then stretched over the window (the overlays drawn later stay sharp).
    /// </summary>
    private void DrawScaled(RenderWorld world, Camera camera)
    {
        int screenW = Math.Max(1, Raylib.GetRenderWidth()), screenH = Math.Max(1, Raylib.GetRenderHeight());
        float scale = world.Quality.Current.RenderScale;
        bool scaled = scale < FullScale;
        var (w, h) = PictureSizeFor(screenW, screenH, scale);

        if (!shadersLoaded) LoadShaders();
        var globals = Globals(world, camera);
        var shadowMap = ShadowsFor(world);
        UsePrograms(shadowMap != null);
        if (shadowMap != null)
        {
            globals.LightViewProjection = shadowMap.Render(world, camera, meshes, draws, isTransparent, globals.SunDirection, screenW, screenH);
            globals.ShadowWindow = shadowMap.Window;
            ShadowCasters = shadowMap.Casters;
            globals.Shadows = true;
        }
        foreach (var p in programs.Values) p.SetGlobals(globals, shadowMap?.DepthTexture ?? default);

        if (!scaled)
        {
            PictureSize = (w, h);
            Raylib.ClearBackground(ToRl(camera.backgroundColor));
            Draw3D(world, camera, w, h, 1f, globals.CameraPosition);
            return;
        }
        // The edge filter works on the picture before it is stretched, which has a half to three
        // quarters of the window's pixels on a side (filtering the window cost a third more
        // processor time in a level at full scale).
        bool filtered = world.Quality.Current.EdgeFilter && edgeFilter.Id != 0;
        Fit(ref target, w, h);
        if (filtered) Fit(ref filteredTarget, w, h);
        PictureSize = (target.Texture.Width, target.Texture.Height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRl(camera.backgroundColor));
        Draw3D(world, camera, w, h, (float)h / screenH, globals.CameraPosition);
        Raylib.EndTextureMode();
        var picture = target;
        if (filtered)
        {
            FilterEdges(target, filteredTarget, w, h);
            picture = filteredTarget;
        }
        // The stretched picture covers the whole window, so the window is not cleared first.
        // A framebuffer blit is the cheapest stretch; without one, a textured quad does it.
        if (GlCalls.BlitToWindow(picture.Id, w, h, screenW, screenH)) return;
        // The quad is opaque (no read of what lies under it). Render targets are stored bottom
        // row first: flip while stretching.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, screenW, screenH), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static void Fit(ref RenderTexture2D rt, int w, int h)
    {
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h) return;
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
    }

    private RenderTexture2D filteredTarget;

    /// <summary>Draws one picture into another of the same size through the edge filter.</summary>
    private void FilterEdges(RenderTexture2D from, RenderTexture2D to, int w, int h)
    {
        edgeTexel = new Vector2(1f / w, 1f / h);
        Raylib.SetShaderValue(edgeFilter, edgeTexelLocation, edgeTexel, ShaderUniformDataType.Vec2);
        Raylib.BeginTextureMode(to);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(edgeFilter);
        // Drawn into a target as onto the window: flipped, so both keep their bottom row first.
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    private Shader edgeFilter;
    private int edgeTexelLocation;
    private Vector2 edgeTexel;

    private Shader LoadEdgeFilter()
    {
        try
        {
            var shader = Raylib.LoadShaderFromMemory(null, ShaderCatalog.ReadSource(ShaderCatalog.Folder, EdgeFilterFile));
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
            engine.Log.Error("the edge filter did not compile (see the raylib lines above); edges are drawn unfiltered");
        }
        catch (IOException e)
        {
            engine.Log.Error($"the edge filter could not be read: {e.Message}; edges are drawn unfiltered");
        }
        return default;
    }

    private const string EdgeFilterFile = "edge_filter.fs";

    private RenderTexture2D target;

    /// <summary>The shadow map the quality level asks for (made again when its size changes), or null.</summary>
    private ShadowPass? ShadowsFor(RenderWorld world)
    {
        int size = world.Quality.Current.ShadowMapSize;
        if (size == 0 || world.Sun is not { shadows: true }) return null;
        if (shadows == null || shadows.Size != size)
        {
            shadows?.Dispose();
            shadows = new ShadowPass(plainPrograms.GetValueOrDefault("Depth"), size);
            if (!shadows.Available) engine.Log.Warning("the shadow map could not be made; the sun casts no shadows");
        }
        return shadows.Available ? shadows : null;
    }

    private void Draw3D(RenderWorld world, Camera camera, int w, int h, float pixelsPerScreenPixel, Vector3 cameraRender)
    {
        float aspect = (float)w / h;
        float far = world.EffectiveFarClip(camera);
        frustum = world.ViewFrustum;
        var view = FrameConversion.ToRender(camera.ViewMatrix);
        var projection = FrameConversion.GlPerspective(camera.fieldOfView, aspect, camera.nearClipPlane, far);

        Rlgl.DrawRenderBatchActive();
        CameraMatrices.Push(view, projection);

        // Opaque surfaces draw without blending: it costs a colour read per pixel in software
        // rendering and keeps the rasteriser from dropping work hidden behind later triangles.
        Rlgl.DisableColorBlend();
        draws.Begin(view, projection);
        DrawRenderers(world, cameraRender);
        draws.End();
        // The sky goes after the opaque surfaces: the depth test then skips every covered pixel.
        var sky = world.Sky;
        if (sky != null) DrawSky(sky, cameraRender, far);
        Rlgl.EnableColorBlend();
        draws.Begin(view, projection);
        DrawTransparent();
        draws.End();
        DrawParticles(world, camera);
        DrawLines(world, camera, h, pixelsPerScreenPixel);

        Rlgl.DrawRenderBatchActive();
        CameraMatrices.Pop();
        Rlgl.DisableDepthTest();
    }

    private FrameGlobals Globals(RenderWorld world, Camera camera)
    {
        var sun = world.Sun;
        var fog = world.Settings;
        var sunColor = sun != null ? sun.color * sun.intensity : new Core.Color(0.6f, 0.6f, 0.6f);
        var ambient = sun?.ambientColor ?? new Core.Color(0.4f, 0.4f, 0.4f);
        return new FrameGlobals
        {
            SunDirection = FrameConversion.ToRender(sun?.Direction ?? RenderWorld.SunDirectionDefault),
            SunColor = new Vector3(sunColor.R, sunColor.G, sunColor.B),
            AmbientColor = new Vector3(ambient.R, ambient.G, ambient.B),
            FogColor = new Vector3(fog.fogColor.R, fog.fogColor.G, fog.fogColor.B),
            FogParams = new Vector3(world.EffectiveFogStart(camera), world.EffectiveFogEnd(camera), fog.fog ? 1f : 0f),
            CameraPosition = FrameConversion.ToRender(camera.Placement.Position),
            Time = (float)engine.Time.Time,
            LightViewProjection = Matrix4x4.Identity,
        };
    }

    private void DrawSky(Sky sky, Vector3 cameraRender, float far)
    {
        var p = Program("Sky");
        if (p == null || p.Definition.Name != "Sky") return;
        var m = SkyMaterial(sky);
        p.Apply(m, textures);
        var transform = Matrix4x4.CreateScale(far * 0.5f) * Matrix4x4.CreateTranslation(cameraRender);
        Rlgl.DisableDepthMask();
        // Seen from inside, the sphere's far half is what shows: its near half is left out.
        Rlgl.SetCullFace(CullFront);
        Raylib.DrawMesh(skySphere, p.RaylibMaterial, Matrix4x4.Transpose(transform));
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableDepthMask();
    }

    private const int CullFront = 0, CullBack = 1;

    private Material? skyMaterial;

    private Material SkyMaterial(Sky sky)
    {
        var m = skyMaterial ??= new Material("Sky", "sky");
        m.SetColor("_ZenithColor", sky.zenithColor);
        m.SetColor("_HorizonColor", sky.horizonColor);
        m.SetColor("_GroundColor", sky.groundColor);
        m.SetColor("_SunColor", sky.sunColor);
        float radius = sky.sunSize * (MathF.PI / 180f);
        m.SetFloat("_SunCosOuter", MathF.Cos(radius));
        m.SetFloat("_SunCosInner", MathF.Cos(radius * 0.85f));
        return m;
    }

    private void DrawRenderers(RenderWorld world, Vector3 cameraRender)
    {
        transparentCount = 0;
        var visible = world.Visible;
        // Near to far, so the depth test rejects hidden pixels before they are shaded.
        if (opaqueOrder.Length < visible.Count) opaqueOrder = new Pending[visible.Count * 2];
        for (int i = 0; i < visible.Count; i++)
        {
            var centre = FrameConversion.ToRender(visible[i].WorldBounds.Center);
            opaqueOrder[i] = new Pending { Renderer = visible[i], Distance = Vector3.DistanceSquared(centre, cameraRender) };
        }
        opaqueOrder.AsSpan(0, visible.Count).Sort(nearFirst);
        bool packGround = world.Quality.Current.PackedGround;
        for (int i = 0; i < visible.Count; i++)
        {
            var r = opaqueOrder[i].Renderer;
            opaqueOrder[i].Renderer = null!;
            if (r.ScaledToNothing) continue;
            var gpu = meshes.Get(r.mesh!);
            var chunks = r.mesh!.ChunkArray;
            for (int c = 0; c < chunks.Length; c++)
            {
                var material = r.MaterialFor(chunks[c].SubMesh);
                if (packGround && material?.ShaderName == GroundPacking.GroundShader) material = PackedGround(material);
                var program = material == null ? fallback : Program(material.ShaderName);
                if (program == null) continue;
                if (IsTransparent(material, program))
                {
                    AddTransparent(r, c, cameraRender);
                    continue;
                }
                DrawChunk(r, gpu.Chunks[c], material, program);
            }
        }
    }

    private readonly Dictionary<Material, Material> packedGround = new(ReferenceEqualityComparer.Instance);

    /// <summary>The one-lookup form of a ground material, made once per material.</summary>
    private Material PackedGround(Material ground)
    {
        if (!packedGround.TryGetValue(ground, out var packed)) packedGround[ground] = packed = GroundPacking.Pack(ground);
        return packed;
    }

    private static bool IsTransparent(Material? material, GpuProgram program) => (material?.RenderQueue ?? program.Definition.Queue) >= 2500 || Faded(material, program);

    /// <summary>An opaque surface whose colour's alpha is below 1 (a tree fading out of the view): it blends, nearest layer only.</summary>
    private static bool Faded(Material? material, GpuProgram program) =>
        material != null && (material.RenderQueue ?? program.Definition.Queue) < 2500 && material.Color.A < 0.999f;

    private bool IsTransparentMaterial(Material? material)
    {
        var program = material == null ? fallback : Program(material.ShaderName);
        return program != null && IsTransparent(material, program);
    }

    private void AddTransparent(MeshRenderer r, int chunk, Vector3 cameraRender)
    {
        if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
        var centre = FrameConversion.ToRender(r.WorldBounds.Center);
        transparent[transparentCount++] = new Pending { Renderer = r, Chunk = chunk, Distance = Vector3.DistanceSquared(centre, cameraRender) };
    }

    private void DrawTransparent()
    {
        if (transparentCount == 0) return;
        transparent.AsSpan(0, transparentCount).Sort(farFirst);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentCount; i++)
        {
            var t = transparent[i];
            var gpu = meshes.Get(t.Renderer.mesh!);
            var material = t.Renderer.MaterialFor(t.Renderer.mesh!.Chunks[t.Chunk].SubMesh);
            var program = material == null ? fallback : Program(material.ShaderName);
            if (program != null)
            {
                if (Faded(material, program))
                {
                    // Its depth first, then its colour where it is nearest: a solid shape's
                    // own faces behind each other would otherwise blend in any order.
                    Rlgl.ColorMask(false, false, false, false);
                    Rlgl.EnableDepthMask();
                    DrawChunk(t.Renderer, gpu.Chunks[t.Chunk], material, program);
                    Rlgl.ColorMask(true, true, true, true);
                    Rlgl.DisableDepthMask();
                }
                DrawChunk(t.Renderer, gpu.Chunks[t.Chunk], material, program);
            }
            transparent[i].Renderer = null!;
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawChunk(MeshRenderer r, RlMesh chunk, Material? material, GpuProgram program)
    {
        program.Apply(material, textures);
        bool twoSided = program.Definition.DoubleSided || (material != null && material.GetFloat("_DoubleSided") > 0.5f);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var mesh = r.mesh!;
        var model = FrameConversion.ToRender(r.Placement.LocalToWorld);
        if (mesh.Tiles.Length == 0)
        {
            draws.Draw(program, chunk, model);
            Triangles += chunk.TriangleCount;
        }
        else
        {
            // A large mesh hands over only its tiles in view: the rest would cost vertex work and clipping for nothing.
            if (runs.Length < mesh.Tiles.Length) runs = new (int, int)[mesh.Tiles.Length];
            int n = TileRuns.InView(mesh, r.Placement.LocalToWorld, frustum, runs);
            for (int i = 0; i < n; i++)
            {
                draws.Draw(program, chunk, model, runs[i].First, runs[i].Count);
                Triangles += runs[i].Count;
            }
        }
        DrawCalls++;
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    // Room for the most tiles a shipped mesh has (a long mud patch: 80), so a first draw does not grow it.
    private (int First, int Count)[] runs = new (int, int)[256];
    private Frustum frustum;

    private void DrawParticles(RenderWorld world, Camera camera)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        var right = FrameConversion.ToRender(camera.Placement.Right);
        var up = FrameConversion.ToRender(camera.Placement.Up);
        var eye = FrameConversion.ToRender(camera.Placement.Position);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var positions = ps.Positions;
            var velocities = ps.Velocities;
            var toWorld = ps.Placement.LocalToWorld;
            for (int i = 0; i < positions.Length; i++)
            {
                var world3 = ps.worldSpace ? positions[i] : Vector3.Transform(positions[i], toWorld);
                var c = ps.ColorAt(i);
                var centre = FrameConversion.ToRender(world3);
                float half = ps.SizeAt(i) * 0.5f;
                if (ps.streak > 0f)
                {
                    // A streak: long along the motion, thin across it as seen from the eye.
                    var along = FrameConversion.ToRender(ps.worldSpace ? velocities[i] : Vector3.TransformNormal(velocities[i], toWorld)) * (ps.streak * 0.5f);
                    var across = Vector3.Cross(along, eye - centre);
                    float len = across.Length();
                    if (len < 1e-8f) continue;
                    Quad(centre, across * (half / len), along, ToRl(c));
                }
                else Quad(centre, right * half, up * half, ToRl(c));
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Quad(Vector3 centre, Vector3 halfRight, Vector3 halfUp, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var a = centre - halfRight - halfUp;
        var b = centre + halfRight - halfUp;
        var d = centre + halfRight + halfUp;
        var e = centre - halfRight + halfUp;
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }

    // pixelsPerScreenPixel: pixels of the target per pixel of the window (below 1 at a reduced render scale).
    private static void DrawLines(RenderWorld world, Camera camera, int targetHeight, float pixelsPerScreenPixel)
    {
        var lines = world.Lines;
        if (lines.Count == 0) return;
        var eye = FrameConversion.ToRender(camera.Placement.Position);
        // World width of one target pixel at unit distance.
        float pixel = 2f * MathF.Tan(camera.fieldOfView * (MathF.PI / 360f)) / Math.Max(1, targetHeight);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // At least a pixel and a half of the target, or the ribbon breaks up into dots.
            float least = MathF.Max(line.minScreenWidth * pixelsPerScreenPixel, line.minScreenWidth > 0f ? 1.5f : 0f) * pixel;
            for (int i = 0; i + 1 < line.positionCount; i++)
            {
                var a = FrameConversion.ToRender(line.WorldPoint(i));
                var b = FrameConversion.ToRender(line.WorldPoint(i + 1));
                float wa = MathF.Max(line.width, least * Vector3.Distance(eye, a));
                float wb = MathF.Max(line.width, least * Vector3.Distance(eye, b));
                Ribbon(a, b, eye, wa, wb, ToRl(line.color), 0f);
                // The sheen lies a little toward the eye, so it is not lost in the ribbon's own depth.
                if (line.coreWidth > 0f) Ribbon(a, b, eye, wa * line.coreWidth, wb * line.coreWidth, ToRl(line.coreColor), 0.25f);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A quad from <paramref name="a"/> to <paramref name="b"/> widened sideways to the view, its ends <paramref name="lift"/> of their width nearer the eye.</summary>
    private static void Ribbon(Vector3 a, Vector3 b, Vector3 eye, float wa, float wb, RlColor c, float lift)
    {
        var side = Vector3.Cross(b - a, eye - a);
        float len = side.Length();
        if (len < 1e-8f) return;
        side /= len;
        var sa = side * (wa * 0.5f);
        var sb = side * (wb * 0.5f);
        if (lift > 0f)
        {
            a += Vector3.Normalize(eye - a) * (wa * lift);
            b += Vector3.Normalize(eye - b) * (wb * lift);
        }
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
        Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
        Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
        Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
    }

    private void DrawOverlays()
    {
        if (overlaysVersion != engine.SystemsVersion)
        {
            overlays.Clear();
            overlays.AddRange(engine.GetSystems<IScreenOverlay>());
            overlaysVersion = engine.SystemsVersion;
        }
        // Insertion sort: the order may change at run time and the list is short.
        for (int i = 1; i < overlays.Count; i++)
        {
            var item = overlays[i];
            int j = i - 1;
            while (j >= 0 && overlays[j].OverlayOrder > item.OverlayOrder)
            {
                overlays[j + 1] = overlays[j];
                j--;
            }
            overlays[j + 1] = item;
        }
        foreach (var o in overlays)
        {
            try { o.DrawOverlay(); }
            catch (Exception e) { engine.Log.Error($"{e.GetType().Name} while drawing overlay {o.GetType().Name}: {e.Message}"); }
        }
    }

    private void Capture()
    {
        var path = capturePath!;
        capturePath = null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        LastCaptureWritten = ok;
        if (ok) engine.Log.Info($"screenshot saved to {path}");
        else engine.Log.Error($"the screenshot could not be written to {path}");
    }

    private static Texture2D MakeParticleTexture()
    {
        // A soft round puff, white so the particle colour tints it.
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    internal static RlColor ToRl(Core.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        var world = RenderWorld.Of(engine);
        if (ReferenceEquals(world.Drawer, this)) world.Drawer = null;
        meshes.Dispose();
        textures.Dispose();
        shadows?.Dispose();
        foreach (var p in shadowedPrograms.Values) if (!plainPrograms.ContainsValue(p)) p.Dispose();
        foreach (var p in plainPrograms.Values) p.Dispose();
        plainPrograms.Clear();
        shadowedPrograms.Clear();
        Raylib.UnloadMesh(skySphere);
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        if (filteredTarget.Id != 0) Raylib.UnloadRenderTexture(filteredTarget);
        if (edgeFilter.Id != 0) Raylib.UnloadShader(edgeFilter);
        Raylib.UnloadTexture(particleTexture);
    }
}
