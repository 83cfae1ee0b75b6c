using Mirehaul.Game.Controls;
using Mirehaul.Game.Services;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// Escape backs out one step at a time: a full-screen advert closes first (once its close control
/// can be used; until then Escape does nothing under it), then a binding of the controls page waiting
/// for its key, then an open drop-down list, then the first open
/// panel of <see cref="panels"/> (the options over the pause menu), then the level's pause menu
/// opens or closes by the level's own rules (a passed or failed stage's menu stays). A ground
/// without a level controller pauses under its own <see cref="pausePanel"/>.
/// </summary>
// Ahead of the scene's other Escape handlers, so one press backs out one step only.
[UpdateOrder(UpdateOrder.Default - 1)]
public sealed class BackKey : Component
{
    public GameEngine? level;

    /// <summary>Panels Escape closes before anything else, the one on top first.</summary>
    public SceneObject[] panels = [];

    /// <summary>The pause panel of a ground without a level controller; its opening stops time.</summary>
    public SceneObject? pausePanel;

    protected override void Tick()
    {
        if (Engine.Input.KeyDown(Key.Escape)) Back();
    }

    public void Back()
    {
        var advert = Engine.FindComponent<HouseAdScreen>();
        if (advert?.Showing != null)
        {
            if (advert.CloseAvailable) advert.CloseCard();
            return;
        }
        if (StopWaitingForKey()) return;
        if (CloseOpenList()) return;
        foreach (var panel in panels)
        {
            if (panel == null || !panel.ActiveInHierarchy) continue;
            panel.SetActive(false);
            return;
        }
        if (level != null) level.MenuToggle();
        else if (pausePanel != null) PauseToggle();
    }

    /// <summary>Opens or closes <see cref="pausePanel"/>, stopping time while it is open.</summary>
    public void PauseToggle()
    {
        if (pausePanel == null) return;
        bool open = !pausePanel.ActiveSelf;
        pausePanel.SetActive(open);
        Engine.Time.Scale = open ? 0f : 1f;
    }

    /// <summary>Leaves for the main menu through the loading scene.</summary>
    public void ReturnToMenu()
    {
        Engine.Time.Scale = 1f;
        Engine.Store.SetInt(StoredKeys.LoadLevel, StoredKeys.MenuIndex);
        Engine.Scenes.Load(StoredKeys.LoadingScene);
    }

    private bool StopWaitingForKey()
    {
        foreach (var page in Engine.FindComponents<BindingsPage>())
        {
            if (page.WaitingSlot < 0) continue;
            page.Cancel();
            return true;
        }
        return false;
    }

    private bool CloseOpenList()
    {
        foreach (var list in Engine.FindComponents<Dropdown>())
        {
            if (!list.IsExpanded) continue;
            list.Hide();
            return true;
        }
        return false;
    }
}
