using System.Globalization;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// A stage button of the menu: its object's name is the stage number, its parent's name the
/// level number. Unlocked stages lose their lock and open the stage when clicked.
/// </summary>
public sealed class LevelButton : Component
{
    private static readonly Color Locked = new(0.5f, 0.5f, 0.5f, 1f);

    public int Level;
    public int Stage;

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
        if (Placement.ChildCount > 0) Placement.GetChild(0).Object.SetActive(false);
        if (image != null) image.color = Color.White;
        var button = Object.AddComponent<Button>();
        button.onClick.AddListener(OpenLevel);
    }

    public void OpenLevel()
    {
        var menu = Engine.Find("Canvas")?.GetComponent<MainMenu>()
            ?? throw new InvalidOperationException("no object named \"Canvas\" carries a MainMenu");
        menu.OpenStage(Stage, Level);
    }

    private static bool TryParse(string name, out int value) =>
        int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
