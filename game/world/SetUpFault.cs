using Mirehaul.Platform.Core;

namespace Mirehaul.Game.World;

/// <summary>A scenery component whose scene left out what it needs: one log line, and it stays idle.</summary>
internal static class SetUpFault
{
    public static void Report(Component c, string problem)
    {
        c.Engine.Log.Error($"scene '{c.Engine.Scenes.ActiveName ?? "(none)"}', object '{c.Object.Path}': {problem}; its {c.GetType().Name} does nothing");
        c.Enabled = false;
    }
}
