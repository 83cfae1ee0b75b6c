using System.Globalization;
using System.Numerics;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Input;
using Mirehaul.Platform.Ui;
using Mirehaul.Game.Cockpit;
using Mirehaul.Game.Controls;
using Mirehaul.Game.Services;
using Mirehaul.Game.Story;
using Mirehaul.Game.Vehicle;

namespace Mirehaul.Game.Flow;

/// <summary>
/// The level being played, on the level's "Canvas": which stage is on, pausing, passing and
/// failing the stage, the reward, and the ways out of the level through the loading scene.
/// </summary>
public sealed class GameEngine : Component, ILevelIcons
{
    private static readonly Vector3 HintScale = new(6.860817f, 0.7632764f, 3.03127f);

    public SceneObject? Handlegear;
    public SceneObject? GearStartPos;
    public SceneObject? GearEndPos;
    public SceneObject[] Trucks = [];
    public bool ManuelStage;
    public SceneObject[] Stages = [];
    public SceneObject? Menu;
    public SceneObject? NextLevel;
    public SceneObject? ResumeLevel;
    public SceneObject? Options;
    public SceneObject? FailedObj;
    public SceneObject? PassedObj;
    public int MaxStage;
    public int Stage;
    public int LevelNo;
    public bool cantclose;
    public int[] prices = [];
    public int dmgpen;
    public int timepen;
    public Text? pricet;
    public Text? dmgt;
    public Text? timet;
    public Text? totalt;
    public SceneObject? finTexts;
    /// <summary>Sprite paths the dashboard takes for its fan and temperature icons.</summary>
    public string? FanTexture;
    public string? TempTexture;
    public SceneObject? reloadObj;
    /// <summary>The line under the failed panel's own text that says what ended the stage.</summary>
    public Text? failCause;
    /// <summary>That line's string key per <see cref="FailKind"/>, in the enum's order (empty: no line).</summary>
    public string[] failCauses = [];
    /// <summary>The cause of the first fail of this stage.</summary>
    public FailKind failKind;
    /// <summary>The level-complete panel shown before leaving the level after its last stage.</summary>
    public SceneObject? CompleteObj;

    string? ILevelIcons.FanTexture => FanTexture;

    string? ILevelIcons.TempTexture => TempTexture;

    /// <summary>The stage's money: its price less both penalties (may be negative).</summary>
    public int Reward => prices[Stage] - dmgpen - timepen;

    // The level is set up as the scene is created, ahead of every other component's start.
    protected override void Awake()
    {
        var store = Engine.Store;
        Stage = store.GetInt(StoredKeys.Stage);
        if (!StageIsPlayable()) return;
        store.SetInt(StoredKeys.PlayedLastlevel, Engine.Scenes.ActiveIndex);
        Engine.Time.Scale = 1f;
        if (!ManuelStage)
            for (int i = 0; i < Stages.Length; i++) Stages[i]?.SetActive(i == Stage);
        var hint = CopyGearHint();
        hint?.SetActive(false);
        AudioSystem.Of(Engine).Paused = StoredKeys.AudioPausedBy(store);
    }

    protected override void Tick()
    {
        // Developer shortcut: passes the stage at once; a player's stray key must not.
        if (Engine.DeveloperMode && Engine.Input.KeyDown(Key.N)) FinishStage();
    }

    public void FinishStage()
    {
        if (FailedObj != null && FailedObj.ActiveInHierarchy) return;
        ResumeLevel?.SetActive(false);
        reloadObj?.SetActive(false);
        cantclose = true;
        MenuToggle();
        LevelNo = Engine.Scenes.ActiveIndex - 1;
        var store = Engine.Store;
        if (Stage + 1 < MaxStage)
        {
            string key = StoredKeys.Level(LevelNo);
            if (store.GetInt(key) < Stage + 1) store.SetInt(key, Stage + 1);
        }
        else
        {
            string next = StoredKeys.Level(LevelNo + 1);
            if (!store.HasKey(next)) store.SetInt(next, 0);
        }
        StartRoutine(finwaitersingle());
    }

    public IEnumerator<Wait> finwaitersingle()
    {
        PassedObj?.SetActive(true);
        yield return Wait.ForRealSeconds(0.5f);
        NextLevel?.SetActive(true);
    }

    /// <summary>The reward tally of the passed panel; pays the stage's money. Runs in real time.</summary>
    public IEnumerator<Wait> finwaiter()
    {
        int reward = Reward;
        var store = Engine.Store;
        store.SetInt(StoredKeys.Money, store.GetInt(StoredKeys.Money) + reward);
        yield return Wait.ForRealSeconds(0.5f);
        Prepend(pricet, "+ " + Number(prices[Stage]));
        yield return Wait.ForRealSeconds(0.1f);
        Prepend(dmgt, "- " + Number(dmgpen));
        yield return Wait.ForRealSeconds(0.1f);
        Prepend(timet, "- " + Number(timepen));
        yield return Wait.ForRealSeconds(0.1f);
        if (totalt != null) totalt.text = totalt.text + " : " + Number(reward);
        yield return Wait.ForRealSeconds(0.1f);
    }

    /// <summary>Starts the tally; the passed panel calls this once when it opens.</summary>
    public void StartTally() => StartRoutine(finwaiter());

    /// <summary>The passed stage's reward was paid a second time.</summary>
    public bool Doubled { get; private set; }

    /// <summary>Pays the stage's reward once more, at most once per passed stage.</summary>
    public void MakeItDouble()
    {
        if (Doubled) return;
        Doubled = true;
        var store = Engine.Store;
        store.SetInt(StoredKeys.Money, store.GetInt(StoredKeys.Money) + Reward);
    }

    public void LevelFailed()
    {
        if (PassedObj != null && PassedObj.ActiveInHierarchy) return;
        StartRoutine(failTimer());
    }

    /// <summary>Fails the stage as <see cref="LevelFailed"/> does and keeps the first cause for the failed panel.</summary>
    public void LevelFailedBy(FailKind cause)
    {
        if (PassedObj != null && PassedObj.ActiveInHierarchy) return;
        if (failKind == FailKind.None) failKind = cause;
        LevelFailed();
    }

    public IEnumerator<Wait> failTimer()
    {
        yield return Wait.ForSeconds(2f);
        cantclose = true;
        if (failCause != null) failCause.text = CauseText(failKind);
        FailedObj?.SetActive(true);
        ResumeLevel?.SetActive(false);
        MenuToggle();
    }

    public void MenuToggle()
    {
        if (Menu == null) throw new InvalidOperationException("GameEngine.Menu is not set");
        if (Menu.ActiveInHierarchy)
        {
            if (cantclose) return;
            Menu.SetActive(false);
            Options?.SetActive(false);
            Engine.Time.Scale = 1f;
            return;
        }
        Menu.SetActive(true);
        Engine.Time.Scale = 0f;
        reloadObj?.SetActive(Engine.Store.HasKey(StoredKeys.PPX));
    }

    public void OptionsTogge()
    {
        if (Options != null) Options.SetActive(!Options.ActiveSelf);
    }

    public void Restart() => Engine.Scenes.Load(StoredKeys.LoadingScene);

    public void ReturnToMenu()
    {
        Engine.Store.SetInt(StoredKeys.LoadLevel, StoredKeys.MenuIndex);
        Engine.Scenes.Load(StoredKeys.LoadingScene);
    }

    public void LoadNextLevel()
    {
        bool last = Stage + 1 >= MaxStage;
        if (last && CompleteObj != null && !CompleteObj.ActiveSelf)
        {
            // The level is done: say so first; the panel's own control (or its countdown) comes back here.
            NextLevel?.SetActive(false);
            CompleteObj.SetActive(true);
            return;
        }
        Engine.Log.Info(Number(Stage));
        var store = Engine.Store;
        int index = Engine.Scenes.ActiveIndex;
        if (!last)
        {
            store.SetInt(StoredKeys.Stage, Stage + 1);
            store.SetInt(StoredKeys.LoadLevel, index);
        }
        else
        {
            // After the last level there is no scene to go on to: the campaign ends in the menu.
            store.SetInt(StoredKeys.Stage, 0);
            store.SetInt(StoredKeys.LoadLevel, LevelComplete.HasNextLevel(Engine) ? index + 1 : StoredKeys.MenuIndex);
        }
        Engine.Scenes.Load(StoredKeys.LoadingScene);
    }

    public void ReloadCheckpoint()
    {
        Engine.Store.SetInt(StoredKeys.CheckPoint, 1);
        var dispatcher = GetComponent<CallAndShowInterstitial>()
            ?? throw new InvalidOperationException($"'{Object.Path}' has no CallAndShowInterstitial to reload the level");
        dispatcher.RequestReklam(0);
    }

    public void Ads() => AdvenoSample.For(Engine)?.ShowStaticAdd();

    private SceneObject? CopyGearHint()
    {
        if (Handlegear == null || GearStartPos == null || GearEndPos == null)
        {
            Engine.Log.Warning($"{Object.Path}: GameEngine has no gear hint (Handlegear, GearStartPos, GearEndPos)");
            return null;
        }
        var copy = Engine.Instantiate(Handlegear, Vector3.Zero, Quaternion.Identity);
        var slide = copy.GetComponent<ImlecKaydirici>();
        if (slide != null) (slide.StartPoint, slide.TargetPoint) = (GearStartPos.Placement, GearEndPos.Placement);
        else Engine.Log.Warning($"{Object.Path}: the gear hint '{Handlegear.Name}' has no ImlecKaydirici to slide it");
        copy.Placement.SetParent(GearEndPos.Placement.Parent, keepWorld: true);
        copy.Placement.LocalScale = HintScale;
        copy.Placement.Position = GearStartPos.Placement.Position;
        var truck = Engine.FindWithTag("Player");
        var controller = truck?.GetComponent<VLK_CarControllerV3>();
        if (controller != null) controller.DikkatHandle = copy;
        else
            Engine.Log.Warning($"{Object.Path}: no truck tagged \"Player\" with a vehicle controller takes the gear hint");
        return copy;
    }

    // A stage without a price cannot pay a reward: the scene is broken, so nothing is stored and
    // the player goes back to the main menu with one clear line in the log.
    private bool StageIsPlayable()
    {
        string? fault = null;
        if (prices.Length < MaxStage) fault = $"GameEngine.prices holds {prices.Length} entries but MaxStage is {MaxStage}";
        else if (Stage < 0 || Stage >= MaxStage) fault = $"the stored stage {Stage} is not a stage of this level (MaxStage {MaxStage})";
        if (fault == null) return true;
        Engine.Log.Error($"{SceneFile(Engine)}, object '{Object.Path}': {fault}; back to the main menu");
        Enabled = false;
        Engine.Scenes.Load(StoredKeys.MenuIndex);
        return false;
    }

    private string CauseText(FailKind kind)
    {
        int i = (int)kind;
        return i >= 0 && i < failCauses.Length && failCauses[i].Length > 0 ? Strings.Of(Engine).Text(failCauses[i]) : "";
    }

    internal static string SceneFile(Engine engine) => $"data/scenes/{engine.Scenes.ActiveName}.scene.json";

    private static void Prepend(Text? label, string value)
    {
        if (label != null) label.text = value + " " + label.text;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
