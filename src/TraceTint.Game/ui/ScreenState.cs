using TraceTint.Engine;

namespace TraceTint.Game.UI;

/// <summary>
/// What one session's screens share across scene loads: the UI sound player, the shapes and sounds
/// drawn or synthesised in code (their textures and device copies belong to the session's engine),
/// the art providers and whether the save notice is up for the current stretch of refused saves. Start values are those of a fresh process.
/// </summary>
public sealed class ScreenState
{
    internal OneShotUIAudioHandler? uiAudio;
    internal AudioClip? click;
    internal AudioClip? winJingle;

    internal Sprite? rounded;
    internal Sprite? circle;
    internal Sprite? pill;
    internal Sprite? ring;
    internal Sprite? focusFrame;

    /// <summary>The ads' notice line of this game, once made.</summary>
    internal AdNotice? adNotice;

    /// <summary>See <see cref="UISprites.Provider"/>.</summary>
    public Func<string, Sprite?>? artProvider;

    /// <summary>See <see cref="UISprites.AsyncProvider"/>.</summary>
    public Func<string, Task<Sprite?>>? asyncArtProvider;

    /// <summary>See <see cref="UISprites.FreshAsyncProvider"/>.</summary>
    public Func<string, Task<Sprite?>>? freshArtProvider;

    internal bool saveNoticeShown;
}
