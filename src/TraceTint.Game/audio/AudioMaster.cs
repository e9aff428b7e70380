using TraceTint.Engine;

namespace TraceTint.Game.Audio;

public enum AudioGroup { Master = 0, Music = 1, Effect = 2 }

/// <summary>One mixer group's volume as the settings see it: a 0–1 volume and an on/off switch.</summary>
public sealed class AudioVolume
{
    public string name = "";
    public float volume = 1f;
    public bool enabled = true;
    public AudioMixerGroup? audioMixerGroup;
    public AudioMixer? audioMixer;

    /// <summary>Decibels for an effective value: 1 gives 0 dB, 0 (or below) gives −80 dB.</summary>
    public static float ToDecibels(float v) => v < 0 ? -80f : -80f + 80f * MathF.Min(v, 1f);

    /// <summary>Sets the mixer parameter from <see cref="volume"/> and <see cref="enabled"/>.</summary>
    public void UpdateEffect()
    {
        var v = enabled ? volume : 0f;
        audioMixer?.SetFloat(name, ToDecibels(v));
    }
}

/// <summary>
/// Maps each <see cref="AudioGroup"/> to a group of the engine's mixer and sets that group's
/// volume parameter. One per process; its volumes and switches survive scene loads, and when the
/// engine (and so the mixer) is new it binds to the new mixer and applies them again.
/// </summary>
public sealed class AudioMaster
{
    private static AudioMaster? s_instance;

    public AudioMixer? audioMixer;

    public readonly AudioVolume[] audioGroupVolumes =
    [
        new() { name = "MasterVolume" },
        new() { name = "MusicVolume" },
        new() { name = "EffectVolume" },
    ];

    private static readonly string[] GroupPaths = ["Master", "Master/Music", "Master/Effect"];

    /// <summary>The process's audio master, bound to the running engine's mixer.</summary>
    public static AudioMaster GetInstance()
    {
        s_instance ??= new AudioMaster();
        var mixer = Runtime.Current is { } rt ? AudioSystem.Of(rt).Mixer : null;
        if (mixer is not null && !ReferenceEquals(mixer, s_instance.audioMixer)) s_instance.Initialize(mixer);
        return s_instance;
    }

    private void Initialize(AudioMixer mixer)
    {
        audioMixer = mixer;
        for (var i = 0; i < audioGroupVolumes.Length; i++)
        {
            var entry = audioGroupVolumes[i];
            entry.audioMixer = mixer;
            entry.audioMixerGroup = mixer.FindMatchingGroups(GroupPaths[i]).FirstOrDefault();
            if (entry.audioMixerGroup is null) Log.Warning($"{nameof(AudioMaster)}: the mixer has no group \"{GroupPaths[i]}\"");
            entry.UpdateEffect();
        }
    }

    public void SetVolume(AudioGroup group, float value)
    {
        var e = audioGroupVolumes[(int)group];
        e.volume = value;
        e.UpdateEffect();
    }

    public void SetEnabled(AudioGroup group, bool flag)
    {
        var e = audioGroupVolumes[(int)group];
        e.enabled = flag;
        e.UpdateEffect();
    }

    public float GetVolume(AudioGroup group) => audioGroupVolumes[(int)group].volume;
    public bool IsEnabled(AudioGroup group) => audioGroupVolumes[(int)group].enabled;
    public AudioMixerGroup? GetAudioMixerGroup(AudioGroup group) => audioGroupVolumes[(int)group].audioMixerGroup;

    internal static void ResetForTests() => s_instance = null;
}
