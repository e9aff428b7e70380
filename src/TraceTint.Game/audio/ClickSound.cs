namespace TraceTint.Game.Audio;

/// <summary>
/// The button click: a short wooden tick (a high partial over a little body), about 60 ms.
/// Deterministic; build it once and share the clip.
/// </summary>
public static class ClickSound
{
    public const string Name = "click";

    public static float[] Render()
    {
        var s = new Synth(Synth.EffectRate, 0.07);
        s.Add(0, 0.07, t =>
            (0.7 * Math.Sin(2 * Math.PI * 1850 * t) * Math.Exp(-t * 120)
             + 0.5 * Math.Sin(2 * Math.PI * 620 * t) * Math.Exp(-t * 60))
            * Synth.Adsr(t, 0.06, 0.002, 0, 1, 0.01));
        return s.Finish(0.6, fadeIn: 0.001, fadeOut: 0.005);
    }

    public static TraceTint.Engine.AudioClip Create() => TraceTint.Engine.AudioClip.Create(Name, Render(), 1, Synth.EffectRate);
}
