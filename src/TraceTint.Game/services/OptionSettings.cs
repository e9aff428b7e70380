using TraceTint.Game.Audio;

namespace TraceTint.Game.Services;

/// <summary>
/// The music, sound and vibration switches: flags of the running session (<see cref="OptionState"/>)
/// backed by the stored preferences "music", "sound" and "vibrate" (integers; 1 is on, anything
/// else off; absent means on). <see cref="Initialize"/> reads them once per session; <see cref="Save"/> writes them back and
/// is called when the app goes to the background or quits, so switch changes reach storage then.
/// </summary>
public static class OptionSettings
{
    public const string MusicKey = "music";
    public const string SoundKey = "sound";
    public const string VibrateKey = "vibrate";

    // On until read: the stored defaults, so nothing reads "off" before the first load.
    public static bool soundEnabled { get => GameSession.Current.Options.soundEnabled; set => GameSession.Current.Options.soundEnabled = value; }
    public static bool musicEnabled { get => GameSession.Current.Options.musicEnabled; set => GameSession.Current.Options.musicEnabled = value; }
    public static bool vibrateEnabled { get => GameSession.Current.Options.vibrateEnabled; set => GameSession.Current.Options.vibrateEnabled = value; }
    public static bool initialized { get => GameSession.Current.Options.initialized; set => GameSession.Current.Options.initialized = value; }

    /// <summary>Reads the three switches from the stored preferences; later calls do nothing.</summary>
    public static void Initialize()
    {
        var options = GameSession.Current.Options;
        if (options.initialized) return;
        var prefs = GamePreferences.Current;
        options.musicEnabled = (prefs?.GetInt(MusicKey, 1) ?? 1) == 1;
        options.soundEnabled = (prefs?.GetInt(SoundKey, 1) ?? 1) == 1;
        options.vibrateEnabled = (prefs?.GetInt(VibrateKey, 1) ?? 1) == 1;
        options.initialized = true;
    }

    /// <summary>
    /// Writes the switches as 1 or 0 (the caller flushes the preferences). Does nothing before
    /// <see cref="Initialize"/>: the flags would not be the player's yet.
    /// </summary>
    public static void Save()
    {
        var options = GameSession.Current.Options;
        if (!options.initialized) return;
        if (GamePreferences.Current is not { } prefs) return;
        prefs.SetInt(MusicKey, options.musicEnabled ? 1 : 0);
        prefs.SetInt(SoundKey, options.soundEnabled ? 1 : 0);
        prefs.SetInt(VibrateKey, options.vibrateEnabled ? 1 : 0);
    }

    /// <summary>
    /// Applies the music and sound switches to the audio mixer: Music and Effect group volumes 1
    /// when on, 0 when off. Called right after <see cref="Initialize"/> when the player record is
    /// loaded at start-up.
    /// </summary>
    public static void ApplyAudioSwitches()
    {
        var master = AudioMaster.GetInstance();
        var options = GameSession.Current.Options;
        master.SetVolume(AudioGroup.Music, options.musicEnabled ? 1 : 0);
        master.SetVolume(AudioGroup.Effect, options.soundEnabled ? 1 : 0);
    }
}
