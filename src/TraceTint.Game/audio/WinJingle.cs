namespace TraceTint.Game.Audio;

/// <summary>
/// The jingle of a finished picture: a rising C-major arpeggio on bells and mallets that lands on
/// a held chord with a sparkle on top, about two seconds. Deterministic; build it once.
/// </summary>
public static class WinJingle
{
    public const string Name = "win";

    public static float[] Render()
    {
        var s = new Synth(Synth.EffectRate, 2.4);
        int[] arpeggio = [60, 64, 67, 72, 76];
        for (var i = 0; i < arpeggio.Length; i++)
        {
            var at = i * 0.11;
            s.Add(at, 0.9, Synth.Mallet(Synth.Hz(arpeggio[i]), 0.2), 0.5);
            s.Add(at, 0.9, Synth.Bell(Synth.Hz(arpeggio[i] + 12), 0.2), 0.18);
        }
        // The landing chord, held and left to ring out before the clip ends.
        foreach (var n in (int[])[60, 64, 67, 72])
            s.Add(0.6, 1.75, Synth.Keys(Synth.Hz(n), 1.2), 0.3);
        s.Add(0.6, 1.75, Synth.Bass(Synth.Hz(48), 1.1), 0.45);
        s.Add(0.6, 1.7, Synth.Bell(Synth.Hz(84), 0.6), 0.2);
        s.Add(0.78, 1.5, Synth.Bell(Synth.Hz(88), 0.5), 0.14);
        s.Echo(0.12, 0.3, 0.25);
        return s.Finish(0.85, fadeOut: 0.1);
    }

    public static TraceTint.Engine.AudioClip Create() => TraceTint.Engine.AudioClip.Create(Name, Render(), 1, Synth.EffectRate);
}
