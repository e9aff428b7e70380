using System.Diagnostics.CodeAnalysis;
using TraceTint.Engine;
using TraceTint.Game.Services;

namespace TraceTint.Game.Levels;

/// <summary>
/// Scene component that loads the player record when the first scene is created and saves it
/// (with the option switches) whenever the app goes to the background or quits. One per scene:
/// a second one destroys its own object at creation. Set <see cref="dontDestroyOnLoad"/> before
/// adding the component (its creation step reads it) to keep it across scene reloads.
/// </summary>
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "the design's name")]
public sealed class SerializeEventHandler : Component
{
    /// <summary>Keep this object alive across scene reloads; read once, at creation.</summary>
    public bool dontDestroyOnLoad;

    /// <summary><see cref="UserData.current"/> as loaded at creation.</summary>
    public UserData? userData;

    protected override void Awake()
    {
        foreach (var other in Runtime.FindObjectsOfType<SerializeEventHandler>())
        {
            if (ReferenceEquals(other, this)) continue;
            Log.Info("Duplicate Singleton: Destroy " + Name);
            Runtime.DestroyImmediate(SceneObject);
            return;
        }

        UserData.Load(false);
        userData = UserData.current;
        OptionSettings.Initialize();
        OptionSettings.ApplyAudioSwitches();
        if (dontDestroyOnLoad) SceneObject.Runtime?.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only going to the background saves; coming back changes nothing.
        if (!paused) return;
        SaveData();
        try
        {
            SceneObject.Runtime?.Get<IHaptics>()?.Cancel();
        }
        catch (Exception e)
        {
            Log.Exception(e, "cancelling the vibration on pause");
        }
    }

    // A window left for another may be closed from outside without a quit: save as on pause
    // (going to the background saves there).
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && SceneObject.Runtime is { IsPaused: false }) OnApplicationPause(true);
    }

    protected override void OnApplicationQuit() => SaveData();

    /// <summary>Writes the option switches and the player record, then waits until the stored preferences are on disk.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "the design's instance method")]
    public void SaveData()
    {
        OptionSettings.Save();
        UserData.Save();
        GamePreferences.Current?.Save();
    }
}
