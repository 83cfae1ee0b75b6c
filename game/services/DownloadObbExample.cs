using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Services;

/// <summary>
/// The start-up scene: checks the app services in the background and, independently, opens
/// the main menu after 2 s of real time.
/// </summary>
public sealed class DownloadObbExample : Component
{
    public Text? myt;
    public bool leyn;

    private bool menuOpened;

    /// <summary>The background check, once started; its answer is taken up on the first frame after it completed.</summary>
    public Task<DependencyStatus>? ServicesCheck { get; private set; }

    protected override void Start()
    {
        // The answer may come after the menu has opened, so this object stays until it is in.
        Object.SurvivesSceneLoad = true;
        StartRoutine(CheckServices());
        StartRoutine(OpenMenu());
    }

    private IEnumerator<Wait> OpenMenu()
    {
        yield return Wait.ForRealSeconds(2f);
        Engine.Scenes.Load(1);
        menuOpened = true;
    }

    // The check runs on a worker thread; its result is taken up here, on the main thread.
    private IEnumerator<Wait> CheckServices()
    {
        string? root = ContentFiles.Of(Engine)?.Root;
        var scenes = new List<string>(Engine.Scenes.BuildList);
        if (ContentFiles.Of(Engine) is { } content) scenes.AddRange(content.NamedScenes);
        var check = root == null
            ? Task.FromResult(DependencyStatus.UnavailableOther)
            : AppServices.CheckAndFixDependenciesAsync(root, scenes);
        ServicesCheck = check;
        yield return Wait.Until(() => check.IsCompleted);
        var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status == DependencyStatus.Available) AppServices.DefaultInstance(Engine, root!);
        else Engine.Log.Error("Could not resolve all app services dependencies: " + status);
        if (menuOpened) Engine.Destroy(Object);
        else Object.SurvivesSceneLoad = false; // it goes with the start-up scene
    }
}
