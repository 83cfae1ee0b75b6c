using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Controls;

/// <summary>The controls table the pause menu shows (data file "ControlsHelp").</summary>
[DataAsset]
public sealed class ControlsHelp
{
    public string title = "Controls";
    public ControlsHelpLine[] lines = Array.Empty<ControlsHelpLine>();
}

/// <summary>One row: what it does, and how on the keyboard, a gamepad and the touch screen.</summary>
public sealed class ControlsHelpLine
{
    public string action = "";

    /// <summary>The <see cref="DesktopControlBindings"/> key fields this row describes.</summary>
    public string[] bindings = Array.Empty<string>();

    public string keys = "";
    public string gamepad = "";
    public string touch = "";
}
