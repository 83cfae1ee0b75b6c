using System.Numerics;
using Mirehaul.Platform.Core;

namespace Mirehaul.Platform.Rendering;

/// <summary>Draws one frame of a render world; the window host plugs one in, the headless host none.</summary>
public interface IFrameDrawer
{
    void DrawFrame(RenderWorld world, Camera? camera);
}

/// <summary>
/// Everything drawable in one engine: renderers, cameras, lights, particles, lines, the sky,
/// fog and quality. Each frame it picks the main camera, throws away renderers outside its
/// view, tells the objects it is about to draw, and hands the rest to the drawer (if any).
/// The visibility pass runs without a window too, so headless runs see the same callbacks;
/// with nothing to draw it only looks at the renderers whose objects listen for them.
/// </summary>
public sealed class RenderWorld : IPresentationSystem
{
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<MeshRenderer> visible = new();
    private readonly List<Camera> cameras = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<LineRenderer> lines = new();
    private readonly List<Light> lights = new();
    private readonly List<Sky> skies = new();
    private readonly List<LodSwitch> lodSwitches = new();
    private readonly List<MeshRenderer> newRenderers = new();
    // Shown renderers on objects with a component that hears it is about to be drawn.
    private readonly List<MeshRenderer> heard = new();
    private readonly List<LodSwitch> newLodSwitches = new();
    private readonly Engine engine;

    internal RenderWorld(Engine engine) => this.engine = engine;

    /// <summary>The engine's render world (the engine makes it with itself).</summary>
    public static RenderWorld Of(Engine engine) => engine.Rendering;

    public Engine Engine => engine;

    public RenderSettings Settings { get; } = new();

    public QualitySettings Quality { get; } = new();

    public IFrameDrawer? Drawer { get; set; }

    /// <summary>
    /// Renderers that passed the last visibility pass. Without a drawer only those whose
    /// objects listen for being drawn are tested: nothing else would use the answer.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Visible => visible;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<LodSwitch> LodSwitches => lodSwitches;

    /// <summary>
    /// Renderers and level-of-detail switches enabled since the last frame: the drawer uploads
    /// their meshes before it draws, so a switch's coarser meshes and renderers out of view are
    /// ready before they are first shown. Emptied after every frame.
    /// </summary>
    public IReadOnlyList<MeshRenderer> NewRenderers => newRenderers;

    /// <inheritdoc cref="NewRenderers"/>
    public IReadOnlyList<LodSwitch> NewLodSwitches => newLodSwitches;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;

    public IReadOnlyList<LineRenderer> Lines => lines;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (c.CompareTag(Camera.MainTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The sun: the first enabled light.</summary>
    public Light? Sun => lights.Count > 0 ? lights[0] : null;

    public Sky? Sky => skies.Count > 0 ? skies[0] : null;

    public void Present()
    {
        var camera = MainCamera;
        visible.Clear();
        if (camera != null) CollectVisible(camera, Drawer != null ? renderers : heard);
        Drawer?.DrawFrame(this, camera);
        newRenderers.Clear();
        newLodSwitches.Clear();
    }

    /// <summary>The main camera's view volume in the last visibility pass (the drawer culls tiles of large meshes by it).</summary>
    public Frustum ViewFrustum { get; private set; }

    private void CollectVisible(Camera camera, List<MeshRenderer> candidates)
    {
        var frustum = camera.GetFrustum(engine.Screen.Aspect);
        ViewFrustum = frustum;
        int cullingMask = camera.cullingMask;
        for (int i = 0; i < candidates.Count; i++)
        {
            var r = candidates[i];
            if (r.mesh == null || (cullingMask & (1 << r.Object.Layer)) == 0) continue;
            if (!frustum.Intersects(r.WorldBounds)) continue;
            visible.Add(r);
            TellAboutToBeDrawn(r.Object);
        }
    }

    private void TellAboutToBeDrawn(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.phases & ComponentPhases.AboutToBeDrawn) == 0 || !c.IsActiveAndEnabled) continue;
            try { c.OnAboutToBeDrawn(); }
            catch (Exception e) { engine.ReportFault(c, "about to be drawn", e); }
        }
    }

    internal void Add(MeshRenderer r)
    {
        renderers.Add(r);
        newRenderers.Add(r);
        if (Listens(r.Object)) heard.Add(r);
    }

    /// <summary>A component that hears it is about to be drawn joined <paramref name="o"/>: its shown renderers are heard from now on.</summary>
    internal void ListenerJoined(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is MeshRenderer r && !heard.Contains(r) && renderers.Contains(r)) heard.Add(r);
    }

    private static bool Listens(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
            if ((list[i].phases & ComponentPhases.AboutToBeDrawn) != 0) return true;
        return false;
    }

    internal void Add(LodSwitch l)
    {
        lodSwitches.Add(l);
        newLodSwitches.Add(l);
    }

    internal void Remove(LodSwitch l) => lodSwitches.Remove(l);

    /// <summary>
    /// A renderer came to exist, shown or hidden: the lists it may join later get room for it,
    /// so showing a hidden one or a wider view does not grow them in a frame.
    /// </summary>
    internal void Reserve()
    {
        existingRenderers++;
        renderers.EnsureCapacity(existingRenderers);
        visible.EnsureCapacity(existingRenderers);
        newRenderers.EnsureCapacity(existingRenderers);
        heard.EnsureCapacity(existingRenderers);
    }

    internal void Unreserve() => existingRenderers--;

    private int existingRenderers, existingLodSwitches;

    /// <summary>A detail switch came to exist: room for it when it is first enabled (a clump thrown later).</summary>
    internal void ReserveLod()
    {
        existingLodSwitches++;
        lodSwitches.EnsureCapacity(existingLodSwitches);
        newLodSwitches.EnsureCapacity(existingLodSwitches);
    }

    internal void UnreserveLod() => existingLodSwitches--;

    internal void Remove(MeshRenderer r)
    {
        renderers.Remove(r);
        heard.Remove(r);
    }

    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(ParticleSystem p) => particles.Add(p);
    internal void Remove(ParticleSystem p) => particles.Remove(p);
    internal void Add(LineRenderer l) => lines.Add(l);
    internal void Remove(LineRenderer l) => lines.Remove(l);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(Sky s) => skies.Add(s);
    internal void Remove(Sky s) => skies.Remove(s);

    /// <summary>The far clip a camera really uses: its own, capped by the quality level.</summary>
    public float EffectiveFarClip(Camera camera) => MathF.Min(camera.farClipPlane, Quality.Current.FarClipLimit);

    /// <summary>Where fog is complete: never beyond the far clip, so distant hills fade out before they are cut.</summary>
    public float EffectiveFogEnd(Camera camera) => MathF.Min(Settings.fogEndDistance, EffectiveFarClip(camera));

    /// <summary>
    /// Where fog begins: never later than 70 % of the way to its end, so an end pulled in by a
    /// lower quality still fades the land out over a stretch instead of cutting it off at one distance.
    /// </summary>
    public float EffectiveFogStart(Camera camera) => Math.Clamp(Settings.fogStartDistance, 0f, EffectiveFogEnd(camera) * FogFadeFrom);

    /// <summary>The latest share of the fog's end at which it may begin.</summary>
    public const float FogFadeFrom = 0.7f;

    internal static Vector3 SunDirectionDefault => Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
}
