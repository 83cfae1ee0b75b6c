using System.Numerics;

namespace Mirehaul.Platform.Rendering;

/// <summary>
/// Decides, frame by frame, what the sun's shadow map needs drawn. Casters that stand still are
/// drawn once into a cached map (<see cref="CacheFit"/>, larger than one frame's square and on its
/// texel grid) and kept there until the frame's square leaves it or one of them moves, changes or
/// goes; then the map is drawn again (<see cref="Rebake"/>). Every frame the casters that move are
/// drawn over it, and the texels they covered the frame before are cleared and drawn again from the
/// cached casters (<see cref="Restores"/>). It draws nothing itself: the drawer follows the plan.
/// </summary>
public sealed class ShadowCache
{
    /// <summary>The cached map is this many times as wide as one frame's square.</summary>
    public const int Scale = 2;

    /// <summary>How far the frame's square may drift along the sun before the cached map is drawn again, in metres.</summary>
    public const float DepthSlack = 60f;

    /// <summary>
    /// A caster that has stood still for this many frames since it was first seen joins the cached map
    /// when it is next drawn. One that has moved since is drawn every frame from then on: what moved
    /// once tends to move again (the truck, thrown mud that is thrown again), and each time would cost a
    /// new map.
    /// </summary>
    public const int SettleFrames = 120;

    /// <summary>Casters that came to rest are added by drawing the map again at most this often (they are drawn as moving meanwhile).</summary>
    public const int SettledRebakeGap = 120;

    private const int MaxRestores = 8;
    private static int bakes;

    private readonly List<MeshRenderer> cached = new();
    private readonly List<TexelRect> cachedRects = new();
    private readonly List<MeshRenderer> moving = new();
    private readonly TexelRect[] restores = new TexelRect[MaxRestores];
    private readonly TexelRect[] written = new TexelRect[MaxRestores];
    private int restoreCount, writtenCount;
    private long frame, bakeFrame;
    private int bake;
    private bool hasCache;

    /// <param name="frameMapSize">Texels on a side of one frame's square; the cached map has <see cref="Scale"/> times as many.</param>
    public ShadowCache(int frameMapSize)
    {
        FrameMapSize = frameMapSize;
        MapSize = frameMapSize * Scale;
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

    /// <summary>How often the cached map has been drawn.</summary>
    public int Rebakes { get; private set; }

    /// <summary>The casters in the cached map.</summary>
    public IReadOnlyList<MeshRenderer> Cached => cached;

    /// <summary>The cached casters' texels, by the index in <see cref="Cached"/>.</summary>
    public IReadOnlyList<TexelRect> CachedRects => cachedRects;

    /// <summary>The casters drawn this frame over the cached map.</summary>
    public IReadOnlyList<MeshRenderer> Moving => moving;

    /// <summary>Texels to clear and draw again from the cached casters before the moving ones are drawn (none on a rebake).</summary>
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

        // Which casters moved, and whether the cached map still holds what it shows.
        bool stale = !hasCache || !CacheFit.Holds(fit);
        bool settled = false;
        int cachedSeen = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            ref var rec = ref r.shadowRecord;
            if (!rec.Seen || rec.Version != r.Placement.Version || !ReferenceEquals(rec.Mesh, r.mesh))
            {
                rec.Moved |= rec.Seen;
                rec.Seen = true;
                rec.Changed = frame;
                rec.Version = r.Placement.Version;
                rec.Mesh = r.mesh;
            }
            if (rec.Bake == bake && hasCache)
            {
                if (rec.Changed >= bakeFrame || !r.castShadows || !ReferenceEquals(rec.Materials, r.sharedMaterials)) stale = true;
                else cachedSeen++;
                continue;
            }
            if (Casts(r) && Cacheable(in rec) && fit.Covers(Centre(r), Reach(r))) settled = true;
        }
        // A cached caster switched off or destroyed is no longer listed.
        if (cachedSeen != cached.Count) stale = true;

        Rebake = stale || (settled && frame - bakeFrame >= SettledRebakeGap);
        if (Rebake) Bake(renderers, fit);
        else Array.Copy(written, restores, restoreCount = writtenCount);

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
            Remember(CacheFit.TexelsOf(centre, reach, MapSize));
        }
    }

    private void Bake(IReadOnlyList<MeshRenderer> renderers, in ShadowFit fit)
    {
        CacheFit = ShadowFit.Enclosing(fit, Scale, DepthSlack);
        hasCache = true;
        bake = Interlocked.Increment(ref bakes);
        bakeFrame = frame;
        Rebakes++;
        restoreCount = 0;
        cached.Clear();
        cachedRects.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            ref var rec = ref r.shadowRecord;
            if (!Casts(r) || !Cacheable(in rec)) continue;
            var centre = Centre(r);
            float reach = Reach(r);
            if (!CacheFit.Covers(centre, reach)) continue;
            rec.Bake = bake;
            rec.Materials = r.sharedMaterials;
            cached.Add(r);
            cachedRects.Add(CacheFit.TexelsOf(centre, reach, MapSize));
        }
    }

    /// <summary>Adds a moving caster's texels to those to restore next frame, merged with any they touch.</summary>
    private void Remember(TexelRect rect)
    {
        for (int i = 0; i < writtenCount; i++)
        {
            if (!written[i].Overlaps(rect)) continue;
            rect = rect.Union(written[i]);
            written[i] = written[--writtenCount];
            i = -1;
        }
        if (writtenCount == MaxRestores) rect = rect.Union(written[--writtenCount]);
        written[writtenCount++] = rect;
    }

    private bool Cacheable(in ShadowRecord rec) => !rec.Moved && frame - rec.Changed >= SettleFrames;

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
    /// <summary>True once the placement or mesh changed after the renderer was first seen.</summary>
    public bool Moved;
    /// <summary>The cached map that holds the renderer (0: none), and its materials then.</summary>
    public int Bake;
    public Material[]? Materials;
}
