using System.Numerics;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Terrain;

/// <summary>
/// The screen overlay on "Canvas": rain drops while <see cref="Water"/> is on, and a mud splash
/// that covers the screen over 10 s while the wheels churn mud and is wiped away after.
/// </summary>
public sealed class WaterEffectEngine : Component, IMudOverlay
{
    public Placement? RainCanvas;
    public SceneObject? RainObj;
    public float Density = 1f;
    public float Timer;
    public bool Water;
    public bool Mud;
    public bool Muddy;
    public Image? MudSplash;
    public float mudAlpha;
    public float MudTimer;

    float IMudOverlay.MudTimer { get => MudTimer; set => MudTimer = value; }

    bool IMudOverlay.Mud { get => Mud; set => Mud = value; }

    bool IMudOverlay.Muddy { get => Muddy; set => Muddy = value; }

    // Drops that have faded, kept hidden under this object to be shown again: a drop lives up to
    // 7 s and one comes every 1.5 / Density s on average, so as many as can be on screen at once,
    // and a few more, made at start serve any rain.
    private const float DropLife = 7f;
    private readonly Stack<DropScript> spare = new();

    protected override void Start()
    {
        if (RainObj == null || RainCanvas == null) return;
        int spares = (int)MathF.Ceiling(DropLife * MathF.Max(Density, 0f) / 1.5f) + 4;
        // All of them on the canvas once, so its list of children has room for every drop shown.
        var made = new List<DropScript>(spares);
        for (int i = 0; i < spares; i++)
        {
            if (MakeDrop() is not { } drop) continue;
            drop.Placement.SetParent(RainCanvas, keepWorld: false);
            made.Add(drop);
        }
        foreach (var drop in made) TakeBack(drop);
    }

    protected override void Tick()
    {
        float dt = Engine.Time.DeltaTime;
        if (Water)
        {
            if (Timer > 0f) Timer -= dt;
            else
            {
                InstantiateDrop();
                Timer = (float)Engine.Random.NextDouble() * 3f / Density;
            }
        }
        if (Mud) SplashStep(dt);
    }

    public void InstantiateDrop()
    {
        if (RainObj == null || RainCanvas == null) return;
        int halfW = Engine.Screen.Width / 2, halfH = Engine.Screen.Height / 2;
        int x = Engine.Random.Next(-halfW, halfW), y = Engine.Random.Next(-halfH, halfH);
        bool reused = spare.TryPop(out var script);
        var drop = reused ? script!.Object : Engine.Instantiate(RainObj);
        drop.Placement.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        drop.Placement.SetParent(RainCanvas);
        drop.Placement.LocalPosition = new Vector3(x, y, 0f);
        drop.SetActive(true);
        if (reused) script!.Begin();
        else if (drop.GetComponent<DropScript>() is { } made) made.maker = this;
    }

    private DropScript? MakeDrop()
    {
        var drop = Engine.Instantiate(RainObj!).GetComponent<DropScript>();
        if (drop != null) drop.maker = this;
        return drop;
    }

    /// <summary>A faded drop goes hidden under this object until the next one is due.</summary>
    internal void TakeBack(DropScript drop)
    {
        drop.Object.SetActive(false);
        drop.Placement.SetParent(Placement, keepWorld: false);
        spare.Push(drop);
    }

    private void SplashStep(float dt)
    {
        MudTimer -= dt;
        bool wipe;
        if (MudTimer <= 0f)
        {
            Muddy = false;
            wipe = true;
        }
        else wipe = !Muddy;
        if (MudSplash == null) return;
        if (wipe)
        {
            if (MudSplash.fillAmount > 0f) MudSplash.fillAmount = MathF.Max(0f, MudSplash.fillAmount - dt);
            if (MudSplash.fillAmount <= 0f)
            {
                mudAlpha = 0f;
                Mud = false;
            }
            return;
        }
        MudSplash.fillAmount = 1f;
        mudAlpha = mudAlpha < 1f ? mudAlpha + dt / 10f : 1f;
        var c = MudSplash.color;
        MudSplash.color = c with { A = mudAlpha };
    }
}
