using System.Numerics;
using TraceTint.Engine;

namespace TraceTint.Game;

// TEMPORARY stand-ins until the HUD branch (praise words and effects, haptics) lands. Delete this
// file at merge.

/// <summary>The "cool" word burst (stand-in): remembers where it last played.</summary>
public sealed class CoolEffect : Component
{
    public int playCount;
    public Vector2 lastPosition;
    public bool lastUseForLine;

    public void Play(Vector2 position, bool useForLine)
    {
        Transform.LocalPosition = new Vector3(position, 0);
        lastPosition = position;
        lastUseForLine = useForLine;
        playCount++;
    }
}

/// <summary>Praise and start words (stand-in with a few entries of each list).</summary>
public static class RandomStringExtentions
{
    private static readonly string[] Start = ["Here we go!", "Let’s do it!", "Come on!"];
    private static readonly string[] Perfect = ["EXCELLENT!", "BRAVO!", "IT'S A MASTERPIECE!"];
    private static readonly string[] Other = ["NICE TRY!", "GOOD JOB!", "YOU TRIED HARD!"];

    public static string GetRandomStartWords() => Start[Random.Shared.Next(Start.Length)];

    public static string GetRandomPraiseWords(bool isPerfect)
    {
        var list = isPerfect ? Perfect : Other;
        return list[Random.Shared.Next(list.Length)];
    }
}

/// <summary>Haptic kinds the game plays (stand-in).</summary>
public enum HapticTypes { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>Plays a haptic on the device (stand-in: logged).</summary>
public static class Haptics
{
    internal static int played;

    public static void Play(HapticTypes kind)
    {
        played++;
        Log.Info($"haptic {kind}");
    }
}
