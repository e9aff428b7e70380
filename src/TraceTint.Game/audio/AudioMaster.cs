using System.Collections.Immutable;
using TraceTint.Engine;
using TraceTint.Game.UI;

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
/// volume parameter. One per session (<see cref="ScreenState"/>); its volumes and switches survive
/// scene loads, and it binds to its engine's mixer when it first finds one.
/// </summary>
public sealed class AudioMaster
{
    public AudioMixer? audioMixer;

    public readonly AudioVolume[] audioGroupVolumes =
    [
        new() { name = "MasterVolume" },
        new() { name = "MusicVolume" },
        new() { name = "EffectVolume" },
    ];

    private static readonly ImmutableArray<string> GroupPaths = ["Master", "Master/Music", "Master/Effect"];

    /// <summary>The running session's audio master, bound to its engine's mixer.</summary>
    public static AudioMaster GetInstance()
    {
        var runtime = Runtime.Current ?? throw new InvalidOperationException("no engine is running: the audio master belongs to an engine's session");
        var audio = GameSession.Of(runtime).Audio;
        var master = audio.master ??= new AudioMaster();
        var mixer = AudioSystem.Of(runtime).Mixer;
        if (!ReferenceEquals(mixer, master.audioMixer)) master.Initialize(mixer);
        return master;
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
}
