using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.World;

/// <summary>Put on a tree that hides the truck: every renderer of it fades; after 10 real seconds the mark goes.</summary>
public sealed class TreeMatChanger : Component
{
    public const float Lifetime = 10f;

    protected override void Start()
    {
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>())
            if (r.GetComponent<MatChangeScr>() == null) r.Object.AddComponent<MatChangeScr>();
        StartRoutine(killthis());
    }

    private IEnumerator<Wait> killthis()
    {
        yield return Wait.ForRealSeconds(Lifetime);
        Object.Layer = Layers.Default;
        Engine.Destroy(this);
    }
}
