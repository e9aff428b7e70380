using TraceTint.Game.Audio;

namespace TraceTint.Game.Services;

/// <summary>
/// The music, sound and vibration switches: process-wide flags backed by the stored preferences
/// "music", "sound" and "vibrate" (integers; 1 is on, anything else off; absent means on).
/// <see cref="Initialize"/> reads them once per process; <see cref="Save"/> writes them back and
/// is called when the app goes to the background or quits, so switch changes reach storage then.
/// </summary>
public static class OptionSettings
{
    public const string MusicKey = "music";
    public const string SoundKey = "sound";
    public const string VibrateKey = "vibrate";

    // On until read: the stored defaults, so nothing reads "off" before the first load.
    public static bool soundEnabled = true;
    public static bool musicEnabled = true;
    public static bool vibrateEnabled = true;
    public static bool initialized;

    /// <summary>Reads the three switches from the stored preferences; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (initialized) return;
        var prefs = GamePreferences.Current;
        musicEnabled = (prefs?.GetInt(MusicKey, 1) ?? 1) == 1;
        soundEnabled = (prefs?.GetInt(SoundKey, 1) ?? 1) == 1;
        vibrateEnabled = (prefs?.GetInt(VibrateKey, 1) ?? 1) == 1;
        initialized = true;
    }

    /// <summary>
    /// Writes the switches as 1 or 0 (the caller flushes the preferences). Does nothing before
    /// <see cref="Initialize"/>: the flags would not be the player's yet.
    /// </summary>
    public static void Save()
    {
        if (!initialized) return;
        if (GamePreferences.Current is not { } prefs) return;
        prefs.SetInt(MusicKey, musicEnabled ? 1 : 0);
        prefs.SetInt(SoundKey, soundEnabled ? 1 : 0);
        prefs.SetInt(VibrateKey, vibrateEnabled ? 1 : 0);
    }

    /// <summary>
    /// Applies the music and sound switches to the audio mixer: Music and Effect group volumes 1
    /// when on, 0 when off. Called right after <see cref="Initialize"/> when the player record is
    /// loaded at start-up.
    /// </summary>
    public static void ApplyAudioSwitches()
    {
        var master = AudioMaster.GetInstance();
        master.SetVolume(AudioGroup.Music, musicEnabled ? 1 : 0);
        master.SetVolume(AudioGroup.Effect, soundEnabled ? 1 : 0);
    }

    /// <summary>Back to the state before any read; for tests that play several app starts in one process.</summary>
    internal static void ResetForTests()
    {
        soundEnabled = musicEnabled = vibrateEnabled = true;
        initialized = false;
    }
}
