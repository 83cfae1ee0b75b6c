using System.Numerics;

namespace Mirehaul.Platform.Rendering;

/// <summary>
/// Decides, frame by frame, what the sun's shadow map needs drawn. Casters that stand still are
/// drawn once into a cached map (<see cref="CacheFit"/>, larger than one frame's square and on its
/// texel grid) and kept there; the whole map is drawn again (<see cref="Rebake"/>) only when the
/// frame's square leaves it. The texels a cached caster leaves when it moves, changes or goes are
/// cleared and drawn again from the other cached casters (<see cref="Mends"/>); a caster that has
/// come to rest joins by being drawn into it once (<see cref="Added"/>). The shaders read a copy
/// of the cached map with the moving casters drawn over it; each frame the copy gets back the
/// cached texels that changed or that moving casters covered the frame before
/// (<see cref="Restores"/>). It draws nothing itself: the drawer follows the plan.
/// </summary>
public sealed class ShadowCache
{
    /// <summary>
    /// The cached map is this many times as wide as one frame's square: the square may drift a
    /// quarter of its side before the map is drawn again, and two maps this size stay within the
    /// window's memory budget.
    /// </summary>
    public const float Scale = 1.5f;

    /// <summary>How far the frame's square may drift along the sun before the cached map is drawn again, in metres.</summary>
    public const float DepthSlack = 60f;

    /// <summary>
    /// A caster that has not moved or changed for this many frames joins the cached map (thrown mud
    /// soon lies still; the truck stops now and then). Joining costs one draw, leaving one mended patch.
    /// </summary>
    public const int SettleFrames = 30;

    private const int MaxRestores = 16;
    private static int bakes;

    private readonly List<MeshRenderer> cached = new();
    private readonly List<TexelRect> cachedRects = new();
    private readonly List<MeshRenderer> added = new();
    private readonly List<MeshRenderer> moving = new();
    private readonly TexelRect[] restores = new TexelRect[MaxRestores];
    private readonly TexelRect[] written = new TexelRect[MaxRestores];
    private readonly TexelRect[] mends = new TexelRect[MaxRestores];
    private int restoreCount, writtenCount, mendCount;
    private long frame;
    private int bake;
    private bool hasCache;

    /// <param name="frameMapSize">Texels on a side of one frame's square; the cached map has <see cref="Scale"/> times as many.</param>
    public ShadowCache(int frameMapSize)
    {
        FrameMapSize = frameMapSize;
        MapSize = (int)(frameMapSize * Scale);
    }

    public int FrameMapSize { get; }

    /// <summary>Texels on a side of the cached map (the one drawn into and read).</summary>
    public int MapSize { get; }

    /// <summary>The square this frame's shadows cover.</summary>
    public ShadowFit FrameFit { get; private set; }

    /// <summary>Where the cached map lies.</summary>
    public ShadowFit CacheFit { get; private set; }

    /// <summary>True when this frame clears the whole map and draws <see cref="Cached"/> into it.</summary>
    public bool Rebake { get; private set; }

    /// <summary>How often the whole cached map has been drawn.</summary>
    public int Rebakes { get; private set; }

    /// <summary>The casters in the cached map.</summary>
    public IReadOnlyList<MeshRenderer> Cached => cached;

    /// <summary>The cached casters' texels, by the index in <see cref="Cached"/>.</summary>
    public IReadOnlyList<TexelRect> CachedRects => cachedRects;

    /// <summary>Casters that joined the cached map this frame: drawn into it whole once (none on a rebake, which draws them all).</summary>
    public IReadOnlyList<MeshRenderer> Added => added;

    /// <summary>The casters drawn this frame over the cached map.</summary>
    public IReadOnlyList<MeshRenderer> Moving => moving;

    /// <summary>
    /// Texels of the cached map to clear and draw again from the cached casters: where a cached caster
    /// left (none on a rebake).
    /// </summary>
    public ReadOnlySpan<TexelRect> Mends => mends.AsSpan(0, mendCount);

    /// <summary>
    /// Texels of the map the shaders read to bring back from the cached map before the moving casters
    /// are drawn: where moving casters were drawn last frame, where the cached map was mended and where
    /// casters joined it (none on a rebake, which brings back all).
    /// </summary>
    public ReadOnlySpan<TexelRect> Restores => restores.AsSpan(0, restoreCount);

    /// <summary>Plans one frame for a camera and the way the sunlight travels (render frame).</summary>
    public void Plan(RenderWorld world, Vector3 cameraPosition, Vector3 cameraForward, Vector3 sunDirection)
    {
        // The engine's frame number: a renderer's record means the same to every cache.
        long now = world.Engine.Time.FrameCount + 1;
        if (now < frame) hasCache = false;
        frame = now;
        var fit = ShadowFit.Around(cameraPosition, cameraForward, sunDirection, FrameMapSize);
        FrameFit = fit;
        var renderers = world.Renderers;

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            ref var rec = ref r.shadowRecord;
            if (!rec.Seen || rec.Version != r.Placement.Version || !ReferenceEquals(rec.Mesh, r.ShadowCasterMesh))
            {
                rec.Seen = true;
                rec.Changed = frame;
                rec.Version = r.Placement.Version;
                rec.Mesh = r.ShadowCasterMesh;
            }
        }

        added.Clear();
        mendCount = 0;
        Rebake = !hasCache || !CacheFit.Holds(fit);
        if (Rebake) Bake(renderers, fit);
        else
        {
            Array.Copy(written, restores, restoreCount = writtenCount);
            DropChanged();
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.shadowRecord.Bake == bake || !TryCache(r)) continue;
                added.Add(r);
                Add(restores, ref restoreCount, cachedRects[^1]);
            }
        }

        moving.Clear();
        writtenCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.shadowRecord.Bake == bake || !Casts(r)) continue;
            var centre = Centre(r);
            float reach = Reach(r);
            if (!fit.Covers(centre, reach)) continue;
            moving.Add(r);
            Add(written, ref writtenCount, CacheFit.TexelsOf(centre, reach, MapSize));
        }
    }

    private void Bake(IReadOnlyList<MeshRenderer> renderers, in ShadowFit fit)
    {
        CacheFit = ShadowFit.Enclosing(fit, Scale, DepthSlack);
        hasCache = true;
        bake = Interlocked.Increment(ref bakes);
        Rebakes++;
        restoreCount = 0;
        for (int i = 0; i < cached.Count; i++) cached[i].shadowRecord.Bake = 0;
        cached.Clear();
        cachedRects.Clear();
        for (int i = 0; i < renderers.Count; i++) TryCache(renderers[i]);
    }

    /// <summary>Takes a caster into the cached map when it has stood still long enough and the map can show its shadow.</summary>
    private bool TryCache(MeshRenderer r)
    {
        ref var rec = ref r.shadowRecord;
        if (!Casts(r) || frame - rec.Changed < SettleFrames) return false;
        var centre = Centre(r);
        float reach = Reach(r);
        if (!CacheFit.Covers(centre, reach)) return false;
        rec.Bake = bake;
        rec.Cached = frame;
        rec.Materials = r.sharedMaterials;
        cached.Add(r);
        cachedRects.Add(CacheFit.TexelsOf(centre, reach, MapSize));
        return true;
    }

    /// <summary>Takes out of the cached map each caster that moved, changed or went since it was drawn there, and mends its texels.</summary>
    private void DropChanged()
    {
        for (int i = cached.Count - 1; i >= 0; i--)
        {
            var r = cached[i];
            ref var rec = ref r.shadowRecord;
            // Switched off or destroyed renderers are no longer in the world's list, so their records are not kept up.
            if (r.IsActiveAndEnabled && r.castShadows && rec.Changed < rec.Cached && ReferenceEquals(rec.Materials, r.sharedMaterials)) continue;
            rec.Bake = 0;
            Add(mends, ref mendCount, cachedRects[i]);
            Add(restores, ref restoreCount, cachedRects[i]);
            int last = cached.Count - 1;
            cached[i] = cached[last];
            cachedRects[i] = cachedRects[last];
            cached.RemoveAt(last);
            cachedRects.RemoveAt(last);
        }
    }

    /// <summary>Adds texels to a list of rectangles, merged with any they touch; past its room, into the last one.</summary>
    private static void Add(TexelRect[] list, ref int count, TexelRect rect)
    {
        for (int i = 0; i < count; i++)
        {
            if (!list[i].Overlaps(rect)) continue;
            rect = rect.Union(list[i]);
            list[i] = list[--count];
            i = -1;
        }
        if (count == list.Length) rect = rect.Union(list[--count]);
        list[count++] = rect;
    }

    private static bool Casts(MeshRenderer r) => r.castShadows && r.mesh != null && !r.ScaledToNothing;

    private static Vector3 Centre(MeshRenderer r) => FrameConversion.ToRender(r.WorldBounds.Center);

    private static float Reach(MeshRenderer r) => r.WorldBounds.Extents.Length();
}

/// <summary>What the shadow cache last saw of a renderer.</summary>
internal struct ShadowRecord
{
    public bool Seen;
    public int Version;
    public Mesh? Mesh;
    /// <summary>The engine frame in which the placement or mesh last changed, or the renderer was first seen.</summary>
    public long Changed;
    /// <summary>The cached map that holds the renderer (0: none), the frame it was drawn there and its materials then.</summary>
    public int Bake;
    public long Cached;
    public Material[]? Materials;
}
