/*
 * Shows that game state belongs to an engine runtime and not to the process. Statics such as
 * RemoteConfigControl.Instance and ServiceSettings.Current answer for the runtime that is current,
 * so the first test fills one host, starts a second and then switches back through
 * Runtime.Current. The second test boots games on one shared data directory, which stays locked
 * from a Boot until the matching Shutdown.
 */
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Services;

/// <summary>Two engines in one process are two games: each its own managers, remote values and data directory.</summary>
public sealed class TwoGamesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tt-two-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Closed before the delete, since a file still open in the folder can stop its removal on
        // Windows.
        Log.CloseFile();
        // A test that boots no game leaves no folder; the DirectoryNotFoundException this raises
        // is an IOException, so it is swallowed too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Each_engine_has_its_own_managers_remote_values_and_settings()
    {
        var a = new HeadlessHost();
        var controlA = new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>();
        RemoteConfigControl.minLevelShowForceAds = 7;
        RemoteConfigControl.rateLevels = [4];
        var settingsA = ServiceSettings.Parse("{}", "test settings");
        ServiceSettings.Current = settingsA;

        using var log = Log.Capture();
        // Making a host also makes its runtime current: the statics below answer for b without a
        // switch, and a's 7 and [4] must not show through.
        var b = new HeadlessHost();
        var controlB = new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>();
        // Not a duplicate of the other engine's manager, and the defaults of a fresh game.
        Assert.False(controlB.IsDestroyed);
        Assert.False(log.Contains("Duplicate Singleton"));
        Assert.Same(controlB, RemoteConfigControl.Instance);
        Assert.Equal(2, RemoteConfigControl.minLevelShowForceAds);
        Assert.Empty(RemoteConfigControl.rateLevels);
        Assert.NotSame(settingsA, ServiceSettings.Current);

        Runtime.Current = a.Runtime;
        Assert.Same(controlA, RemoteConfigControl.Instance);
        Assert.Equal(7, RemoteConfigControl.minLevelShowForceAds);
        Assert.Equal([4], RemoteConfigControl.rateLevels);
        Assert.Same(settingsA, ServiceSettings.Current);
        // Looked up through b's own session, because Instance answers for a by now.
        Assert.Same(controlB, GameSession.Of(b.Runtime).Services.singletons[typeof(RemoteConfigControl)]);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_until_the_first_shuts_down()
    {
        var first = new HeadlessHost();
        GameApp.Boot(first.Runtime, new GameLaunch(_dir));

        Assert.False(GameApp.TryLockDataDirectory(_dir, out var refused));
        Assert.Contains($"already running with the data directory {_dir}", refused);
        var second = new HeadlessHost();
        var e = Assert.Throws<DataDirectoryInUseException>(() => GameApp.Boot(second.Runtime, new GameLaunch(_dir)));
        Assert.Contains($"already running with the data directory {_dir}", e.Message);

        GameApp.Shutdown(first.Runtime);
        // The window's check lets go of the folder again: the boot after it takes it.
        Assert.True(GameApp.TryLockDataDirectory(_dir, out _));
        var third = new HeadlessHost();
        GameApp.Boot(third.Runtime, new GameLaunch(_dir));
        Assert.Equal(GameInfo.ConsentScene, third.Runtime.Scenes.ActiveScene.Name);
        GameApp.Shutdown(third.Runtime);
    }
}
