using System.Collections.Immutable;
using TraceTint.Engine;

namespace TraceTint.Game.Drawing;

/// <summary>What one graphics quality preset sets on the desktop.</summary>
/// <param name="level">The preset: 0 low, 1 medium, 2 high.</param>
/// <param name="regionTextureMax">Largest side, in texels, of a region's paint texture.</param>
/// <param name="curtainTextureWidth">Width of the loading curtain's stroke picture (height is half).</param>
public sealed record QualityPreset(int level, int regionTextureMax, int curtainTextureWidth);

/// <summary>
/// Graphics quality by the machine's memory: 1024 MB or less → preset 0, 2048 MB or less → 1,
/// more → 2. The presets trade texture memory (the region paint textures and the curtain's
/// picture); multisampling stays off in all of them because it halves the frame rate under
/// software GL and the stroke shaders smooth their own edges. See docs/graphics-quality.md.
/// </summary>
public static class GraphicsQuality
{
    public static ImmutableArray<QualityPreset> Presets { get; } =
    [
        new(0, 256, 512),
        new(1, 512, 768),
        new(2, 512, 1024),
    ];

    /// <summary>The preset in force in the running game; the high one until the start-up manager chooses.</summary>
    public static QualityPreset Current { get => GameSession.Current.Drawing.quality; private set => GameSession.Current.Drawing.quality = value; }

    public static int LevelForMemory(int megabytes) => megabytes <= 1024 ? 0 : megabytes <= 2048 ? 1 : 2;

    public static void SetQualityLevel(int level) => Current = Presets[Math.Clamp(level, 0, Presets.Length - 1)];

    /// <summary>Chooses the preset from <paramref name="platform"/>'s memory; a failing or missing answer leaves it as it is.</summary>
    public static void ChooseByMemory(IPlatform? platform)
    {
        try
        {
            if (platform is null) return;
            var mb = platform.SystemMemorySizeMb;
            if (mb <= 0) return;
            SetQualityLevel(LevelForMemory(mb));
            Log.Info($"graphics quality {Current.level} for {mb} MB of memory");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or PlatformNotSupportedException)
        {
            Log.Warning($"graphics quality: the memory size is unknown ({e.Message}); the preset stays {Current.level}");
        }
    }
}
