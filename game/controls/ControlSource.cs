namespace Mirehaul.Game.Controls;

/// <summary>
/// Who works an on-screen control besides a finger. Each holds and lets go on its own, so the
/// keys letting go of the throttle never lift the bot's or a finger's press.
/// </summary>
public enum ControlSource
{
    Keys,
    Bot,
    Replay,
}
