using TraceTint.Engine;

namespace TraceTint.Game.Services;

/// <summary>
/// What the services of one game remember between frames: the service settings, the tracker layer
/// and its ready callbacks, the scene managers by type, the graphics preset, the data directory's
/// lock and the hooks tests set on their own engine's session.
/// </summary>
public sealed class ServiceState
{
    /// <summary>The service settings (<see cref="ServiceSettings.Current"/>); read from the content folder on first use.</summary>
    public ServiceSettings? settings;

    /// <summary>Callbacks run once when the tracker layer becomes ready (<see cref="Tracker.OnFirebaseReady"/>).</summary>
    internal readonly List<Action> readySubscribers = new();

    /// <summary>The registered tracker layer (<see cref="TrackerController.instance"/>).</summary>
    internal TrackerController? tracker;

    /// <summary>The registered scene manager of each type (<see cref="SceneSingleton{T}.Instance"/>).</summary>
    internal readonly Dictionary<Type, Component> singletons = new();

    /// <summary>See <see cref="DevTools.Enabled"/>.</summary>
    public bool devTools;

    /// <summary>A successful skip happened in this game (<see cref="GameManager.isCooldownSkiplevel"/>).</summary>
    public bool isCooldownSkiplevel;

    /// <summary>Longest wait for the country lookup's whole reply (<see cref="CountryLookup.Timeout"/>).</summary>
    public TimeSpan countryTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The region of the system locale, or null (<see cref="CountryLookup.LocaleRegion"/>).</summary>
    public Func<string?> localeRegion = CountryLookup.SystemRegion;

    /// <summary>Options of the uploaders (<see cref="GameServices.UploadOptionsOverride"/>); tests shorten the waits.</summary>
    public UploadOptions? uploadOptionsOverride;

    /// <summary>Watchers of the attribution events asked for (<see cref="Attribution.Requested"/>).</summary>
    internal Action<string>? attributionRequested;

    /// <summary>The lock this game holds on its data directory, from its boot to its shutdown.</summary>
    internal DataDirectoryLock? dataLock;
}
