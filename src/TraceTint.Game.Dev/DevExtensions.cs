using TraceTint.Engine;

namespace TraceTint.Game.Dev;

/// <summary>
/// Fills the game's <see cref="GameExtensions"/> with this assembly: the house and simulated ad
/// networks, the autoplayer (when <see cref="AutoPlayer.Requested"/> is set) with its answer to the
/// consent form, and the cheats of the developer tools. The window and the tests call
/// <see cref="Install"/> on an engine before booting the game on it.
/// </summary>
public static class DevExtensions
{
    public static void Install(Runtime runtime) => runtime.Provide(new GameExtensions
    {
        adNetworks = SimulatedNetworks.Create,
        consentSceneBuilt = service =>
        {
            if (AutoPlayer.Requested is not null) new SceneObject("ConsentAutoAnswer").AddComponent(new ConsentAutoAnswer { service = service });
        },
        playSceneBuilt = script =>
        {
            if (AutoPlayer.Requested is { } request) new SceneObject("AutoPlayer").AddComponent(new AutoPlayer { script = script, levels = request.levels });
        },
        developerToolsBuilt = tools => tools.AddComponent<CheatController>(),
    });
}
