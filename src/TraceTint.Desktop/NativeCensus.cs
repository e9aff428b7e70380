using System.Globalization;

namespace TraceTint.Desktop;

/// <summary>
/// The native resources the window holds at one moment, from the backends' own bookkeeping:
/// GPU textures, render targets and glyph atlases (<see cref="RaylibGraphics"/>), device sounds,
/// their voices and streams (<see cref="RaylibAudio"/>). Meshes keep no GPU copy (they are
/// streamed each frame), so they have no line here.
/// </summary>
public readonly record struct NativeCensus(NativeCensus.Graphics Gpu, NativeCensus.Audio Sound)
{
    public readonly record struct Graphics(int Textures, long TextureBytes, int Targets, long TargetBytes, int Atlases, long AtlasBytes);

    public readonly record struct Audio(int Sounds, long SoundBytes, int Voices, int Streams);

    /// <summary>The counts alone (no bytes), to compare two moments.</summary>
    public (int Textures, int Targets, int Atlases, int Sounds, int Voices, int Streams) Counts =>
        (Gpu.Textures, Gpu.Targets, Gpu.Atlases, Sound.Sounds, Sound.Voices, Sound.Streams);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"textures {Gpu.Textures} ({Mib(Gpu.TextureBytes):0.0} MiB), targets {Gpu.Targets} ({Mib(Gpu.TargetBytes):0.0} MiB), atlases {Gpu.Atlases} ({Mib(Gpu.AtlasBytes):0.0} MiB), sounds {Sound.Sounds} ({Mib(Sound.SoundBytes):0.0} MiB), voices {Sound.Voices}, streams {Sound.Streams}");

    internal static double Mib(long bytes) => bytes / (1024.0 * 1024.0);
}
