using Mirehaul.Platform.Core;

namespace Mirehaul.Game.Services;

// The scenes name this component "ads", as the menu calls its interstitial request.
#pragma warning disable CS8981
/// <summary>Asks for an interstitial each time its object is switched on.</summary>
public sealed class ads : Component
{
    protected override void OnEnabled() => AdvenoSample.For(Engine)?.ShowStaticAdd();
}
#pragma warning restore CS8981
