using TraceTint.Engine;

namespace TraceTint.Game.Audio;

/// <summary>
/// Every synthesised sound of the game by name, for whoever wires audio sources and for the
/// "sounds" tool that writes them out as WAV files. Each entry builds a new clip when called.
/// </summary>
public static class GameSounds
{
    public static IEnumerable<(string name, Func<AudioClip> create)> All()
    {
        yield return (PopSound.Name, PopSound.Create);
        yield return (WinJingle.Name, WinJingle.Create);
        yield return (ClickSound.Name, ClickSound.Create);
        for (var i = 0; i < MusicTracks.Count; i++)
        {
            var index = i;
            yield return ("music-" + MusicTracks.Names[i], () => MusicTracks.Create(index));
        }
    }

    /// <summary>The pencil's seamless loops: they run on, so they need not start or end in silence.</summary>
    public static IEnumerable<(string name, Func<AudioClip> create)> Loops()
    {
        yield return ("pencil-scratch", () => PencilSounds.Scratch);
        yield return ("pencil-scribble", () => PencilSounds.Scribble);
    }
}
