using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Flow;

/// <summary>Leaves the level as the result panels ask: 0 restart, 1 next stage or level, 2 main menu.</summary>
public sealed class CallAndShowInterstitial : Component
{
    public int whatDo;
    public SceneObject? AdsPanel;
    public bool ShowOnce;

    public void RequestReklam(int x)
    {
        whatDo = x;
        DoNext();
    }

    public void DoNext()
    {
        var level = GetComponent<GameEngine>()
            ?? throw new InvalidOperationException($"'{Object.Path}' has no GameEngine to leave the level with");
        switch (whatDo)
        {
            case 0: level.Restart(); break;
            case 1: level.LoadNextLevel(); break;
            case 2: level.ReturnToMenu(); break;
        }
    }
}
