using Mirehaul.Game.Story;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Audio;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Flow;

/// <summary>
/// The options panel: steering sensitivity, graphics quality, sound, vibration, steering
/// method, adverts, the size of the on-screen controls and the language. Each change is stored at once and applied where it matters.
/// </summary>
public sealed class Options : Component
{
    public Slider? sens;
    public Dropdown? quality;
    public Dropdown? volume;
    public Dropdown? vibration;
    public Dropdown? adverts;
    public Dropdown? hudSize;
    /// <summary>Lists "strings/Languages" by their own names; a choice retells every text in play.</summary>
    public Dropdown? language;
    public Toggle[] Methods = [];

    // The lists stay locked while their values are set, so opening the panel stores and applies nothing.
    protected override void Awake()
    {
        SetInteractable(quality, false);
        SetInteractable(volume, false);
        SetInteractable(vibration, false);
        SetInteractable(adverts, false);
        SetInteractable(hudSize, false);
        SetInteractable(language, false);
        var store = Engine.Store;
        sens?.SetValueWithoutNotify(store.GetFloat(StoredKeys.Sens));
        if (quality != null) quality.Value = QualitySettings.Of(Engine).Level;
        if (volume != null) volume.Value = store.GetInt(StoredKeys.Vlm);
        if (vibration != null) vibration.Value = store.GetInt(StoredKeys.Vbr);
        if (adverts != null) adverts.Value = StoredKeys.AdvertsOn(store) ? 1 : 0;
        if (hudSize != null) hudSize.Value = store.GetInt(StoredKeys.HudSize);
        if (language != null)
        {
            var strings = Strings.Of(Engine);
            language.options.Clear();
            foreach (var entry in strings.Languages) language.options.Add(entry.label);
            language.Value = Math.Max(0, strings.Index);
        }
        int steer = store.GetInt(StoredKeys.Steer);
        for (int i = 0; i < Methods.Length; i++) Methods[i]?.SetIsOnWithoutNotify(i == steer);
        StartRoutine(interTimer());
    }

    public IEnumerator<Wait> interTimer()
    {
        yield return Wait.ForRealSeconds(0.01f);
        SetInteractable(quality, true);
        SetInteractable(volume, true);
        SetInteractable(vibration, true);
        SetInteractable(adverts, true);
        SetInteractable(hudSize, true);
        SetInteractable(language, true);
        for (int i = 0; i < 3 && i < Methods.Length; i++) SetInteractable(Methods[i], true);
    }

    public void ChangeSens()
    {
        if (sens != null) Engine.Store.SetFloat(StoredKeys.Sens, sens.Value);
    }

    public void ChangeQuality()
    {
        if (quality == null || !quality.interactable) return;
        int index = quality.Value;
        QualitySettings.Of(Engine).Level = index;
        Engine.Store.SetInt(StoredKeys.Qlty, index);
        Engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>()?.Qualiter(index);
    }

    public void ChangeVolume()
    {
        if (volume == null || !volume.interactable) return;
        int index = volume.Value;
        Engine.Store.SetInt(StoredKeys.Vlm, index);
        AudioSystem.Of(Engine).Paused = index == 1;
    }

    public void ChangeVibration()
    {
        if (vibration == null || !vibration.interactable) return;
        Engine.Store.SetInt(StoredKeys.Vbr, vibration.Value);
    }

    /// <summary>Off hides the banner and the interstitials and offers no double reward.</summary>
    public void ChangeAdverts()
    {
        if (adverts == null || !adverts.interactable) return;
        Engine.Store.SetInt(StoredKeys.Adverts, adverts.Value);
    }

    /// <summary>Auto, full or compact on-screen controls; the HUD follows at once.</summary>
    public void ChangeHudSize()
    {
        if (hudSize == null || !hudSize.interactable) return;
        Engine.Store.SetInt(StoredKeys.HudSize, hudSize.Value);
    }

    /// <summary>Menus, HUD and panels change to the chosen language at once.</summary>
    public void ChangeLanguage()
    {
        if (language == null || !language.interactable) return;
        Strings.Of(Engine).Choose(language.Value);
    }

    public void Methoder(int y)
    {
        if (y < 0 || y >= Methods.Length || Methods[y] == null || !Methods[y].IsOn) return;
        for (int i = 0; i < Methods.Length; i++)
        {
            if (i != y)
            {
                Methods[i].IsOn = false;
                continue;
            }
            Methods[i].IsOn = true;
            Engine.Store.SetInt(StoredKeys.Steer, y);
            Engine.FindWithTag("Player")?.GetComponent<VLK_CarControllerV3>()?.SteerMethod(Engine.Store.GetInt(StoredKeys.Steer));
        }
    }

    private static void SetInteractable(Selectable? control, bool on)
    {
        if (control != null) control.interactable = on;
    }
}
