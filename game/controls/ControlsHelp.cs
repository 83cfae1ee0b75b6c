using Mirehaul.Platform.Scenes.Files;

namespace Mirehaul.Game.Controls;

/// <summary>The controls table the pause menu shows (data file "ControlsHelp").</summary>
[DataAsset]
public sealed class ControlsHelp
{
    public string title = "Controls";
    public ControlsHelpLine[] lines = Array.Empty<ControlsHelpLine>();
}

/// <summary>
/// One row: what it does, the bindings that work it on the keyboard and a gamepad (shown as the
/// player has bound them) and how on the touch screen.
/// </summary>
public sealed class ControlsHelpLine
{
    public string action = "";

    /// <summary>The <see cref="DesktopControlBindings"/> key fields this row describes.</summary>
    public string[] bindings = Array.Empty<string>();

    /// <summary>The <see cref="DesktopControlBindings"/> gamepad fields this row describes.</summary>
    public string[] pads = Array.Empty<string>();

    /// <summary>Said after the gamepad inputs, when they work the control only at times.</summary>
    public string padNote = "";
    public string touch = "";
}
