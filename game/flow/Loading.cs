using System.Globalization;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>The loading scene: loads the scene stored under "LoadLevel" in the background and shows its progress.</summary>
public sealed class Loading : Component
{
    public Image? LoadBar;

    protected override void Start() => StartRoutine(Load());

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
            if (LoadBar != null) LoadBar.fillAmount = load.Progress;
            yield return Wait.Frame;
        }
    }
}
