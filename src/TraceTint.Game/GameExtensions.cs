using TraceTint.Engine;
using TraceTint.Game.Ads;
using TraceTint.Game.Levels;
using TraceTint.Game.UI;

namespace TraceTint.Game;

/// <summary>
/// What a host adds to the game, provided on the engine (<see cref="Runtime.Provide{T}"/>) before
/// <see cref="GameApp.Boot"/>: the window and the tests give it the developer assembly's house and
/// simulated ad networks, autoplayer and developer tools. Without it the game runs with no ad
/// network, never plays by itself, and the developer tools' row of the settings panel does nothing.
/// </summary>
public sealed class GameExtensions
{
    /// <summary>Builds the ad SDKs of a house or simulated setup on the engine.</summary>
    public Func<Runtime, AdNetworkSetup, AdNetworks>? adNetworks;

    /// <summary>Called once the consent scene is built, with its service (the autoplay answers the form).</summary>
    public Action<ConsentService>? consentSceneBuilt;

    /// <summary>Called once the game scene is built, with its controller (the autoplay plays it).</summary>
    public Action<Script>? playSceneBuilt;

    /// <summary>Called once with the settings panel's developer tools row, which it may fill (the cheats).</summary>
    public Action<SceneObject>? developerToolsBuilt;
}
