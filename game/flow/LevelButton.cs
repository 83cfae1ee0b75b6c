using System.Globalization;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// A stage button of the menu: its object's name is the stage number, its parent's name the
/// level number. Unlocked stages lose their lock and open the stage when clicked; a click on a
/// locked one shakes it and has the menu say what opens it.
/// </summary>
public sealed class LevelButton : Component, IPointerClickReceiver
{
    private static readonly Color Locked = new(0.5f, 0.5f, 0.5f, 1f);

    public int Level;
    public int Stage;

    private const float ShakeSeconds = 0.4f, ShakeDistance = 12f, ShakeRate = 45f;
    private bool unlocked;
    private float shaking = -1f;
    private System.Numerics.Vector2 restAt;

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image != null) image.color = Locked;
        var parent = Placement.Parent?.Object;
        if (parent == null || !TryParse(parent.Name, out Level) || !TryParse(Name, out Stage))
        {
            // The menu must be authored with numeric names; a wrong one stays a locked button.
            Engine.Log.Error($"{GameEngine.SceneFile(Engine)}, object '{Object.Path}': a stage button is named by its stage number below a parent named by its level number (plain decimal numbers); this one stays locked");
            return;
        }
        var store = Engine.Store;
        string key = StoredKeys.Level(Level);
        if (!store.HasKey(key) || store.GetInt(key) < Stage) return;
        unlocked = true;
        if (Placement.ChildCount > 0) Placement.GetChild(0).Object.SetActive(false);
        if (image != null) image.color = Color.White;
        var button = Object.AddComponent<Button>();
        button.onClick.AddListener(OpenLevel);
    }

    /// <summary>A click on a locked stage: a short shake, and the menu's note says what to finish first.</summary>
    public void OnPointerClick(PointerData pointer)
    {
        if (unlocked) return;
        var rect = RectPlacement.For(Object);
        if (shaking < 0f) restAt = rect.anchoredPosition;
        shaking = 0f;
        Engine.Find("Canvas")?.GetComponent<MainMenu>()?.StageLocked(Stage, Level);
    }

    protected override void Tick()
    {
        if (shaking < 0f) return;
        shaking += Engine.Time.UnscaledDeltaTime;
        var rect = RectPlacement.For(Object);
        if (shaking >= ShakeSeconds)
        {
            shaking = -1f;
            rect.anchoredPosition = restAt;
            return;
        }
        float fade = 1f - shaking / ShakeSeconds;
        rect.anchoredPosition = restAt + new System.Numerics.Vector2(MathF.Sin(shaking * ShakeRate) * ShakeDistance * fade, 0f);
    }

    /// <summary>True while a refused click's shake runs.</summary>
    public bool IsShaking => shaking >= 0f;

    public void OpenLevel()
    {
        var menu = Engine.Find("Canvas")?.GetComponent<MainMenu>()
            ?? throw new InvalidOperationException("no object named \"Canvas\" carries a MainMenu");
        menu.OpenStage(Stage, Level);
    }

    private static bool TryParse(string name, out int value) =>
        int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
