namespace TraceTint.Game.Audio;

/// <summary>
/// The pop played when an outline is completed and when the pen reveal starts: a round "bloop"
/// whose pitch springs upward, with a soft second voice a fifth above. Deterministic; build it
/// once and share the clip.
/// </summary>
public static class PopSound
{
    public const string Name = "pop";

    public static float[] Render()
    {
        var s = new Synth(Synth.EffectRate, 0.22);
        s.Add(0, 0.22, t =>
        {
            // Pitch rises quickly from 330 Hz towards 880 Hz; the phase is the integral of that sweep.
            const double f0 = 330, f1 = 880, k = 28;
            var phase = 2 * Math.PI * (f1 * t - (f1 - f0) * (1 - Math.Exp(-k * t)) / k);
            return (Math.Sin(phase) + 0.3 * Math.Sin(1.5 * phase)) * Math.Exp(-t * 22) * Synth.Adsr(t, 0.2, 0.003, 0, 1, 0.02);
        });
        return s.Finish(0.8, fadeOut: 0.01);
    }

    public static TraceTint.Engine.AudioClip Create() => TraceTint.Engine.AudioClip.Create(Name, Render(), 1, Synth.EffectRate);
}
