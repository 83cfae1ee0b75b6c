using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.Vehicle;

/// <summary>
/// The truck's rear lamps: the tail lamps glow red and light up brighter while the brake is
/// pressed; the reversing lamps shine white while the truck is in reverse.
/// </summary>
public sealed class TruckLamps : Component
{
    public MeshRenderer? lamps;
    public int tailSubMesh = 4;
    public int reversingSubMesh = 5;
    public Color tail = new(0.43f, 0.08f, 0.06f);
    public Color brake = new(1f, 0.16f, 0.11f);
    /// <summary>How much the tail lamps glow in their own colour (0 lit by the sun only, 1 fully).</summary>
    public float tailGlow = 0.3f;
    public float brakeGlow = 1f;
    public Color reversingOff = new(0.66f, 0.66f, 0.63f);
    public Color reversing = new(1f, 1f, 0.96f);
    public float reversingGlow = 1f;
    /// <summary>Brake pedal travel from which the brake lamps light.</summary>
    public float brakeFrom = 0.05f;

    private const string Glow = "_Emission";
    private VLK_CarControllerV3? car;
    private Material? tailMaterial, reversingMaterial;

    /// <summary>Whether the brake lamps are lit now.</summary>
    public bool Braking { get; private set; }

    /// <summary>Whether the reversing lamps are lit now.</summary>
    public bool Reversing { get; private set; }

    protected override void Start()
    {
        car = GetComponent<VLK_CarControllerV3>();
        if (lamps == null || car == null)
        {
            Engine.Log.Error($"'{Object.Path}': TruckLamps needs the body's renderer and a vehicle controller on its object; the lamps stay as modelled");
            Enabled = false;
            return;
        }
        // This truck's own copies, so braking lights no other truck's lamps.
        var own = lamps.materials;
        tailMaterial = tailSubMesh < own.Length ? own[tailSubMesh] : null;
        reversingMaterial = reversingSubMesh < own.Length ? own[reversingSubMesh] : null;
        Apply(force: true);
    }

    protected override void LateTick() => Apply(force: false);

    private void Apply(bool force)
    {
        bool braking = car!.brakeInput > brakeFrom;
        bool reverse = car.direction == -1 || car.reversele;
        if (!force && braking == Braking && reverse == Reversing) return;
        Braking = braking;
        Reversing = reverse;
        if (tailMaterial != null)
        {
            tailMaterial.Color = braking ? brake : tail;
            tailMaterial.SetFloat(Glow, braking ? brakeGlow : tailGlow);
        }
        if (reversingMaterial != null)
        {
            reversingMaterial.Color = reverse ? reversing : reversingOff;
            reversingMaterial.SetFloat(Glow, reverse ? reversingGlow : 0f);
        }
    }
}
