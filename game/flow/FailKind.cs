namespace Mirehaul.Game.Flow;

/// <summary>What ended a stage; the failed panel names it under its line.</summary>
public enum FailKind
{
    /// <summary>No cause was given (an old scene's zone, a plain <c>LevelFailed</c>).</summary>
    None,
    Drowned,
    Fell,
    Overheated,
    OnSide,
}
