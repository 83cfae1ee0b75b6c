using System.Globalization;
using Mirehaul.Game.Story;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// The loading scene: loads the scene stored under "LoadLevel" in the background and shows its
/// progress, with one of its tips (not the one shown last time).
/// </summary>
public sealed class Loading : Component
{
    public Image? LoadBar;

    /// <summary>The line that shows the tip.</summary>
    public Text? Tip;

    /// <summary>The tips' string keys.</summary>
    public string[] tips = [];

    protected override void Start()
    {
        ShowTip();
        StartRoutine(Load());
    }

    private void ShowTip()
    {
        if (Tip == null || tips.Length == 0) return;
        var store = Engine.Store;
        int last = store.HasKey(StoredKeys.LastTip) ? store.GetInt(StoredKeys.LastTip) : -1;
        // Any tip but the last one: a step of 1 to n - 1 from it.
        int next = last < 0 || last >= tips.Length || tips.Length == 1
            ? Engine.Random.Next(tips.Length)
            : (last + 1 + Engine.Random.Next(tips.Length - 1)) % tips.Length;
        Tip.text = Strings.Of(Engine).Text(tips[next]);
        store.SetInt(StoredKeys.LastTip, next);
    }

    private IEnumerator<Wait> Load()
    {
        int i = Engine.Store.GetInt(StoredKeys.LoadLevel);
        Engine.Log.Info(i.ToString(CultureInfo.InvariantCulture));
        var scenes = Engine.Scenes;
        if (i < 0 || i >= scenes.BuildList.Count || i == scenes.IndexOf(StoredKeys.LoadingScene))
        {
            // A damaged store: there is no such scene, so the player lands in the menu.
            Engine.Log.Warning($"the stored LoadLevel {i} names no scene of the build; loading the main menu");
            i = StoredKeys.MenuIndex;
        }
        var load = scenes.LoadInBackground(i);
        while (!load.IsDone)
        {
            // The scene is ready to switch at SceneLoad.Ready: the bar is full for the frame before the switch.
            if (LoadBar != null) LoadBar.fillAmount = MathF.Min(1f, load.Progress / SceneLoad.Ready);
            yield return Wait.Frame;
        }
    }
}
