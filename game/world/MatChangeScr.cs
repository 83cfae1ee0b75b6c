using Mirehaul.Platform.Core;
using Mirehaul.Platform.Physics;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.World;

/// <summary>Fades its renderer's own materials to 20 % opacity and back to opaque after 9 scaled seconds.</summary>
public sealed class MatChangeScr : Component
{
    public const float Opacity = 0.2f;
    public const float Hold = 9f;

    public Material? StabilMaterial;
    public Material? TempMaterial;
    public float TS;

    // A tree's renderer draws bark and foliage with a material each: all of them fade.
    private Material[] own = [];

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        own = renderer?.materials ?? [];
        StabilMaterial = TempMaterial = own.Length > 0 ? own[0] : null;
        TS = 1f;
        StartRoutine(DieThis());
    }

    protected override void Tick()
    {
        TS += (Opacity - TS) * MathF.Min(1f, 5f * Engine.Time.DeltaTime);
        SetAlpha(TS);
    }

    private void SetAlpha(float alpha)
    {
        foreach (var m in own) m.Color = m.Color with { A = alpha };
    }

    private IEnumerator<Wait> DieThis()
    {
        yield return Wait.ForSeconds(Hold);
        SetAlpha(1f);
        Object.Layer = Layers.Default;
        Engine.Destroy(this);
    }
}
