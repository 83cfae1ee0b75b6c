using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;

namespace Mirehaul.Game.Services;

/// <summary>
/// The start-up scene: checks the app services in the background and, independently, opens
/// the main menu after the title has been on screen for 2 s of real time.
/// </summary>
public sealed class DownloadObbExample : Component
{
    public Text? myt;
    public bool leyn;

    /// <summary>A prefab built behind the title once the title is on screen (the heavy part of the scene).</summary>
    public string? backdrop;

    /// <summary>The seconds of real time the title stays on screen.</summary>
    public const float TitleSeconds = 2f;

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

    // The first frame of the scene draws the title alone, so the window shows it at once. The
    // backdrop is built after that, and the 2 s count from the first frame after the title was
    // drawn: a slow frame that builds or first draws the backdrop does not eat into them.
    private IEnumerator<Wait> OpenMenu()
    {
        long titleFrame = Engine.Time.FrameCount;
        yield return Wait.Until(() => Engine.Time.FrameCount > titleFrame);
        BuildBackdrop();
        yield return Wait.ForRealSeconds(TitleSeconds);
        Engine.Scenes.Load(1);
        menuOpened = true;
    }

    private void BuildBackdrop()
    {
        if (string.IsNullOrEmpty(backdrop)) return;
        try
        {
            PrefabLibrary.Instantiate(Engine, backdrop);
        }
        catch (Exception e) when (e is SceneLoadException or InvalidOperationException)
        {
            // The title stands on its own; the menu still opens on time.
            Engine.Log.Error($"the start-up backdrop could not be built: {e.Message}");
        }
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
