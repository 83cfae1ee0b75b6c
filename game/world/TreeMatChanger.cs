using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.World;

/// <summary>Put on a tree that hides the truck: every renderer of it fades; after 10 real seconds the mark goes.</summary>
public sealed class TreeMatChanger : Component
{
    public const float Lifetime = 10f;

    // The renderers of the tree being marked; kept for the next mark (marks start one at a time).
    private static readonly List<MeshRenderer> renderers = new();

    protected override void Start()
    {
        renderers.Clear();
        Object.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
            if (r.GetComponent<MatChangeScr>() == null) r.Object.AddComponent<MatChangeScr>();
        renderers.Clear();
        StartRoutine(killthis());
    }

    private IEnumerator<Wait> killthis()
    {
        yield return Wait.ForRealSeconds(Lifetime);
        Object.Layer = Layers.Default;
        Engine.Destroy(this);
    }
}
