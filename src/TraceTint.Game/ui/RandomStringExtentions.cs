using System.Collections.Immutable;

namespace TraceTint.Game.UI;

/// <summary>
/// The game's encouraging words: the start line of a level without a slogan and the praise of a
/// win. Entries are kept exactly as written, straight and typographic apostrophes alike, and a word
/// listed twice ("WONDERFUL!") is twice as likely. Every call draws with a newly created
/// general-purpose random generator, uniformly over the list's positions.
/// </summary>
public static class RandomStringExtentions
{
    /// <summary>Level-start words (13).</summary>
    internal static readonly ImmutableArray<string> StartWords =
    [
        "Here we go!", "Let’s do it!", "Come on!", "Give it a try!", "Let’s get it!", "Just do it!", "Go for it!",
        "Why not?", "Keep up the good work!", "Keep it up!", "Hang in there!", "Go on!", "Let’s go!",
    ];

    /// <summary>Praise when every region got its right colour (71).</summary>
    internal static readonly ImmutableArray<string> PerfectPraiseWords =
    [
        "OUT OF SIGHT!", "EXCELLENT!", "UNBELIEVABLE WORK!", "TWO THUMBS UP!", "YOU'VE GOT IT!",
        "OUTSTANDING PERFORMANCE!", "YOUR HELP COUNTS!", "BRAVO!", "EXCEPTIONAL!", "WONDERFUL!", "YOU'RE SPECIAL!",
        "FANTASTIC WORK!", "YOU SHOULD BE PROUD!", "STUPENDOUS!", "SENSATIONAL!", "A+ WORK!", "WHAT AN IMAGINATION!",
        "AWESOME!", "IT COULDN'T BE BETTER!", "TAKE A BOW!", "SUPER JOB!", "WELL DONE!", "YOU'RE INSPIRING!",
        "HOW ARTISTIC!", "HIGH FIVE!", "EXTRA SPECIAL WORK!", "WOW!", "SPECTACULAR WORK!", "FAR OUT!",
        "HOW EXTRAORDINARY!", "THAT'S INCREDIBLE!", "5 STAR WORK!", "YOU'RE SUPER!", "YOU'RE THE GREATEST!",
        "SWEET!", "GREAT EFFORT!", "HOW ORIGINAL!", "WHAT A GENIUS!", "WAY TO GO!", "CONGRATULATIONS!",
        "MAGNIFICENT!", "OUTSTANDING EFFORT!", "NEAT WORK!", "I LOVE IT!", "BEAUTIFUL!", "CLEVER!", "BRILLIANT!",
        "THAT'S PERFECT!", "RIGHT ON!", "YOUR BEST WORK!", "EXPRESSIVE!", "WICKED!", "INCOMPARABLE!", "INCREDIBLE!",
        "GREAT JOB!", "STUNNING!", "YOU ROCK!", "THAT'S THE WAY!", "A JOB WELL DONE!", "RADICAL!", "WONDERFUL!",
        "SUPER DUPER!", "GREAT DEDICATION!", "TOP NOTCH!", "SPECTACULAR!", "GOOD TRY!", "VERY COURAGEOUS!",
        "GREAT ENTHUSIASM!", "LOVELY!", "VERY RESOURCEFUL!", "IT'S A MASTERPIECE!",
    ];

    /// <summary>Praise otherwise (27).</summary>
    internal static readonly ImmutableArray<string> OtherPraiseWords =
    [
        "WAY TO GO!", "NOW YOU HAVE GOT IT!", "YOU FIGURED IT OUT!", "NICE TRY!", "NICE WORK!", "OK!",
        "YOU ARE ON TARGET!", "YOU CAN DO BETTER!", "GOOD JOB!", "WELL DONE!", "THAT’S REALLY REMARKABLE.",
        "ALRIGHT!", "KEEP ON TRYING!", "REMARKABLE!", "RIGHT ON!", "COOL!", "NICE GOING!", "YOU CAN DO IT!",
        "YOU'VE MADE PROGRESS!", "YOU'VE IMPROVED!", "KEEP IT UP!", "NICE ONE!", "YOU'RE GETTING BETTER!", "GOOD!",
        "KEEP UP THE GOOD WORK!", "AMAZING EFFORT!", "YOU TRIED HARD!",
    ];

    /// <summary>One level-start word.</summary>
    public static string GetRandomStartWords() => Pick(StartWords);

    /// <summary>One praise: from the perfect list when <paramref name="isPerfect"/>, else from the other list.</summary>
    public static string GetRandomPraiseWords(bool isPerfect) => Pick(isPerfect ? PerfectPraiseWords : OtherPraiseWords);

    private static string Pick(ImmutableArray<string> list)
    {
        // A fresh generator per call, as the words are drawn; its seed comes from the system.
        var random = new Random();
        return list[random.Next(list.Length)];
    }
}
