using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Devices;
using Mirehaul.Platform.Input;
using Mirehaul.Game.Services;
using Mirehaul.Game.Story;

namespace Mirehaul.Game.Flow;

/// <summary>
/// The main menu on the menu scene's "Canvas": applies the settings (or writes the first-run
/// defaults), continues the last level, picks a level and a stage, options and quit.
/// </summary>
public sealed class MainMenu : Component
{
    public SceneObject[] Stages = [];
    public SceneObject? ResumeGameButton;
    public SceneObject? Options;
    public SceneObject? StageMain;
    public int currentStage;
    public SceneObject? devamBut;
    public SceneObject? MarketObj;
    /// <summary>The level panel's short note that says what opens a locked stage.</summary>
    public Platform.Ui.Text? lockedNote;
    /// <summary>String key of the note: "{0}" the stage to finish first, "{1}" the locked stage (both counted from 1).</summary>
    public string lockedStageText = "menu.lockedStage";
    /// <summary>String key of the note: "{0}" the level to finish first.</summary>
    public string lockedLevelText = "menu.lockedLevel";
    public float lockedNoteSeconds = 2.5f;

    private double noteUntil = double.NegativeInfinity;

    protected override void Start()
    {
        Engine.Time.Scale = 1f;
        var store = Engine.Store;
        if (store.HasKey(StoredKeys.Level(1)))
        {
            QualitySettings.Of(Engine).Level = store.GetInt(StoredKeys.Qlty);
            AudioSystem.Of(Engine).Paused = StoredKeys.AudioPausedBy(store);
        }
        else
        {
            store.SetInt(StoredKeys.Level(1), 0);
            store.SetInt(StoredKeys.Vbr, 1);
            store.SetInt(StoredKeys.Vlm, 0);
            store.SetInt(StoredKeys.Steer, 0);
            store.SetFloat(StoredKeys.Sens, 0.5f);
            if (!store.HasKey(StoredKeys.Qlty))
            {
                var device = Device.Of(Engine);
                int quality = QualityDetection.Choose(device.SystemMemoryMB, device.GraphicsMemoryMB, device.ProcessorCount);
                store.SetInt(StoredKeys.Qlty, quality);
                QualitySettings.Of(Engine).Level = quality;
            }
        }
        if (!store.HasKey(StoredKeys.PlayedLastlevel)) devamBut?.SetActive(false);
        lockedNote?.Object.SetActive(false);
    }

    /// <summary>A locked stage button was clicked: the note says for a moment what opens it.</summary>
    public void StageLocked(int stage, int level)
    {
        if (lockedNote == null) return;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        var strings = Strings.Of(Engine);
        lockedNote.text = stage > 0
            ? string.Format(culture, strings.Text(lockedStageText), stage, stage + 1)
            : string.Format(culture, strings.Text(lockedLevelText), level - 1);
        lockedNote.Object.SetActive(true);
        noteUntil = Engine.Time.RealTime + lockedNoteSeconds;
    }

    protected override void Tick()
    {
        if (lockedNote != null && lockedNote.Object.ActiveSelf && Engine.Time.RealTime >= noteUntil) lockedNote.Object.SetActive(false);
        // Developer shortcut: wipes every stored key; a player's stray key must never lose all progress.
        if (Engine.DeveloperMode && Engine.Input.KeyDown(Key.X)) Engine.Store.DeleteAll();
    }

    public void OpenStage(int stage, int level)
    {
        int index = level + StoredKeys.MenuIndex;
        Engine.Store.SetInt(StoredKeys.LoadLevel, index);
        Engine.Log.Info(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Engine.Store.SetInt(StoredKeys.Stage, stage);
        Engine.Scenes.Load(StoredKeys.LoadingScene);
        ads();
    }

    public void ResumeGame()
    {
        Engine.Store.SetInt(StoredKeys.LoadLevel, Engine.Store.GetInt(StoredKeys.PlayedLastlevel));
        Engine.Scenes.Load(StoredKeys.LoadingScene);
        ads();
    }

    public void NewGame()
    {
        if (currentStage >= 0 && currentStage < Stages.Length) Stages[currentStage]?.SetActive(true);
        StageMain?.SetActive(true);
    }

    public void CloseStages()
    {
        foreach (var panel in Stages) panel?.SetActive(false);
        StageMain?.SetActive(false);
    }

    public void NexStage(int i)
    {
        int last = Stages.Length - 1;
        currentStage += i;
        if (currentStage > last) currentStage = 0;
        if (currentStage < 0) currentStage = last;
        for (int k = 0; k < Stages.Length; k++) Stages[k]?.SetActive(k == currentStage);
    }

    public void ChangeStage()
    {
        if (StageMain == null) throw new InvalidOperationException("MainMenu.StageMain is not set");
        var first = StageMain.Placement.GetChild(0).Object;
        var second = StageMain.Placement.GetChild(1).Object;
        bool showFirst = !first.ActiveSelf;
        first.SetActive(showFirst);
        second.SetActive(!showFirst);
    }

    public void OptionsToggle()
    {
        if (Options != null) Options.SetActive(!Options.ActiveSelf);
    }

    public void MarketToggle()
    {
        if (MarketObj != null) MarketObj.SetActive(!MarketObj.ActiveSelf);
    }

    public void ads() => AdvenoSample.For(Engine)?.ShowStaticAdd();

    public void ads1() => ads();

    public void QuitGame() => Engine.Quit();
}
