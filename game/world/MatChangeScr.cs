using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.World;

/// <summary>Fades its renderer's own material to 20 % opacity and back to opaque after 9 scaled seconds.</summary>
public sealed class MatChangeScr : Component
{
    public const float Opacity = 0.2f;
    public const float Hold = 9f;

    public Material? StabilMaterial;
    public Material? TempMaterial;
    public float TS;

    private MeshRenderer? renderer;

    protected override void Start()
    {
        renderer = GetComponent<MeshRenderer>();
        StabilMaterial = TempMaterial = renderer?.material;
        if (renderer != null && TempMaterial != null) renderer.material = TempMaterial;
        TS = 1f;
        StartRoutine(DieThis());
    }

    protected override void Tick()
    {
        TS += (Opacity - TS) * MathF.Min(1f, 5f * Engine.Time.DeltaTime);
        if (TempMaterial != null) TempMaterial.Color = TempMaterial.Color with { A = TS };
    }

    private IEnumerator<Wait> DieThis()
    {
        yield return Wait.ForSeconds(Hold);
        if (StabilMaterial != null)
        {
            StabilMaterial.Color = StabilMaterial.Color with { A = 1f };
            if (renderer != null) renderer.material = StabilMaterial;
        }
        Object.Layer = Layers.Default;
        Engine.Destroy(this);
    }
}
