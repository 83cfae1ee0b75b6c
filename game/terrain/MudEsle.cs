using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Terrain;

/// <summary>A marker that mud objects may carry; it does nothing by itself.</summary>
public sealed class MudEsle : Component
{
}
