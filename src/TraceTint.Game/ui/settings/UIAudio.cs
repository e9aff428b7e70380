using TraceTint.Engine;
using TraceTint.Game.Audio;

namespace TraceTint.Game.UI;

/// <summary>Routes audio sources to the mixer groups of <see cref="AudioMaster"/>.</summary>
public static class AudioUtility
{
    /// <summary>Sends <paramref name="sfx"/> through <paramref name="group"/>'s mixer group, so the group's switch and volume apply to it.</summary>
    public static void SetAudioGroup(AudioSource sfx, AudioGroup group)
    {
        ArgumentNullException.ThrowIfNull(sfx);
        sfx.outputAudioMixerGroup = AudioMaster.GetInstance().GetAudioMixerGroup(group);
    }
}

/// <summary>A control's own click sound in place of the common one; <see cref="mute"/> keeps a control silent.</summary>
public sealed class ButtonClickSoundEffect : Component
{
    public AudioClip? clip;
    public bool mute;
}

/// <summary>
/// The single player of UI one-shots. It is the engine's <see cref="IClickFeedback"/>, so every
/// <see cref="Button"/> of every screen, built now or later, plays the click when pressed: the
/// clip of the control's <see cref="ButtonClickSoundEffect"/> when it has one, else the common
/// click. Its source goes through the Effect group, so the sound switch silences it.
/// </summary>
public sealed class OneShotUIAudioHandler : Component, IClickFeedback
{
    /// <summary>The running session's handler created last.</summary>
    public static OneShotUIAudioHandler? current { get => GameSession.Current.Screens.uiAudio; set => GameSession.Current.Screens.uiAudio = value; }

    public AudioSource audioSource = null!;

    /// <summary>The clip a control without its own plays.</summary>
    public AudioClip? defaultClip;

    /// <summary>Clicks played (for tests).</summary>
    public int playedCount { get; private set; }

    /// <summary>Makes the handler with its source routed to the Effect group and provides it to the engine.</summary>
    public static OneShotUIAudioHandler Create(Runtime runtime)
    {
        var obj = new SceneObject("OneShotUIAudioHandler");
        var source = obj.AddComponent<AudioSource>();
        AudioUtility.SetAudioGroup(source, AudioGroup.Effect);
        // Synthesised once per session: the backend keeps its device copy in the clip.
        var screens = GameSession.Of(runtime).Screens;
        var handler = obj.AddComponent(new OneShotUIAudioHandler { audioSource = source, defaultClip = screens.click ??= ClickSound.Create() });
        runtime.Provide<IClickFeedback>(handler);
        return handler;
    }

    protected override void Awake() => GameSession.Of(Runtime).Screens.uiAudio = this;

    protected override void OnDestroy()
    {
        var screens = GameSession.Of(Runtime).Screens;
        if (ReferenceEquals(screens.uiAudio, this)) screens.uiAudio = null;
    }

    /// <summary>Sets the source's clip to <paramref name="clip"/> and plays it once.</summary>
    public void PlayButtonClick(AudioClip? clip)
    {
        if (clip is null || audioSource is null || audioSource.IsDestroyed) return;
        audioSource.clip = clip;
        audioSource.Play();
        playedCount++;
    }

    void IClickFeedback.Clicked(Button control)
    {
        if (IsDestroyed) return;
        var own = control.GetComponent<ButtonClickSoundEffect>();
        if (own is { mute: true }) return;
        PlayButtonClick(own?.clip ?? defaultClip);
    }
}
