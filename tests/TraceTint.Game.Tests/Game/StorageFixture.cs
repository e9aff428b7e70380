using TraceTint.Engine;
using TraceTint.Game.Levels;
using TraceTint.Game.Services;

namespace TraceTint.Game.Tests.Game;

/// <summary>A clock the test sets by hand.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// One data directory shared by a series of simulated app starts. Each <see cref="Start"/> is a
/// new process as far as the game can tell: a new headless engine with a session of its own (no
/// player record, switches unread, the test's clock), preferences loaded from disk.
/// </summary>
internal sealed class StorageFixture : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "tt-game-storage-" + Guid.NewGuid().ToString("N"));
    public ManualClock Clock { get; } = new(new DateTimeOffset(2024, 3, 10, 12, 0, 0, TimeSpan.Zero));
    public HeadlessHost Host { get; private set; } = null!;
    public Preferences Prefs { get; private set; } = null!;

    /// <summary>Starts the "app": fresh engine and session, stored preferences from the data directory.</summary>
    public HeadlessHost Start()
    {
        Host = new HeadlessHost();
        GameSession.Of(Host.Runtime).Play.timeSource = Clock;
        Prefs = GamePreferences.Install(Host.Runtime, DataDir);
        return Host;
    }

    /// <summary>Starts the app with a scene holding the record's handler, as the first scene does.</summary>
    public SerializeEventHandler StartWithHandler(bool keepAlive = false)
    {
        Start();
        var handler = new SceneObject("SerializeEventHandler").AddComponent(new SerializeEventHandler { dontDestroyOnLoad = keepAlive });
        Host.Step();
        return handler;
    }

    /// <summary>What is on disk once the writes under way are done, read as the next start would read it.</summary>
    public Preferences StoredNow()
    {
        Prefs?.Flush();
        return Preferences.Load(DataDir);
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
