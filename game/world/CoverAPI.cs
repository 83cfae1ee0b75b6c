/*
 * Raises the material's snow amount from 0 towards 20, a step each tick while startCover is set.
 * Without a material that has the snow property, Start disables the component and own stays null,
 * so both setters do nothing.
 */
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;

namespace Mirehaul.Game.World;

/// <summary>Snow building up on its object's own material over <see cref="coverTime"/> seconds.</summary>
public sealed class CoverAPI : Component
{
    public const string SnowAmount = "_SnowAmount";
    public const string SnowColor = "_SnowColor";

    public float coverTime = 30f;
    public bool autoStart = true;
    public bool startCover;
    public float currentCover;
    public float t;

    private Material? own;

    protected override void Start()
    {
        var r = GetComponent<MeshRenderer>();
        var shared = r?.sharedMaterial;
        if (shared == null || !shared.HasProperty(SnowAmount))
        {
            SetUpFault.Report(this, $"its material has no \"{SnowAmount}\" to cover with snow");
            return;
        }
        own = r!.material;
        if (autoStart) startCover = true;
    }

    protected override void Tick()
    {
        if (!startCover) return;
        // With the default 30 s, t is 0.5 after 15 s and the cover 10.
        currentCover = 20f * Math.Clamp(t, 0f, 1f);
        // A finished run leaves t above 1, so setting startCover again ends at once unless t goes
        // back to 0.
        if (t <= 1f)
        {
            t += Engine.Time.DeltaTime / coverTime;
            SetSnow(currentCover);
        }
        else startCover = false;
    }

    public void SetSnow(float value) => own?.SetFloat(SnowAmount, value);

    public void SetColor(Color color) => own?.SetColor(SnowColor, color);
}
