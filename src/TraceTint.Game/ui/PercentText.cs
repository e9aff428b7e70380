using System.Collections.Immutable;
using System.Globalization;

namespace TraceTint.Game.UI;

/// <summary>
/// How a live percentage reads on screen (the painting meter, the pen reveal's count): the number,
/// a blank and the sign, as on the results card and the gallery entries. The blank is a no-break
/// space, so a narrow label never parts the number from its sign and a changing one stays a single
/// word to lay out (no allocation per change).
/// </summary>
public static class PercentText
{
    private static readonly ImmutableArray<string> Whole = [.. Enumerable.Range(0, 101).Select(i => Format(i))];

    /// <summary>The text for <paramref name="percent"/>; 0–100 come from a table made once.</summary>
    public static string Of(int percent) => percent is >= 0 and <= 100 ? Whole[percent] : Format(percent);

    private static string Format(int percent) => percent.ToString(CultureInfo.InvariantCulture) + "\u00A0%";
}
