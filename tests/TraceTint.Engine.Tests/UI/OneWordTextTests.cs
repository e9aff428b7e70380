/*
 * Lays out one-word labels twice, plain and wrapped in bold tags, and requires equal line counts,
 * sizes and runs for each anchor in a roomy and a tight box. It then swaps short words on one
 * label and requires zero bytes allocated on the calling thread.
 */
using System.Numerics;

namespace TraceTint.Engine.Tests.UI;

public class OneWordTextTests
{
    private static Text Label(string text, TextAnchor alignment, Vector2 size)
    {
        var rt = UIObjects.Create("Label", UIObjects.Create("Canvas").Add<Canvas>().Transform);
        rt.sizeDelta = size;
        var t = rt.Add<Text>();
        t.fontSize = 40;
        t.fontStyle = FontStyle.Bold;
        t.alignment = alignment;
        t.verticalOverflow = VerticalWrapMode.Truncate;
        t.text = text;
        return t;
    }

    [Fact]
    public void A_single_word_lays_out_as_the_general_pass_does_and_changing_it_allocates_nothing()
    {
        var host = new HeadlessHost();
        _ = host;
        foreach (var size in new[] { new Vector2(300, 120), new Vector2(40, 20) }) // the small box truncates
        foreach (var alignment in Enum.GetValues<TextAnchor>())
        foreach (var text in new[] { "98%", "98\u00A0%" }) // a no-break space joins
        {
            var word = Label(text, alignment, size).Layout;
            // The label's font style is bold already, so the tags change the route through layout
            // but not the look of the word.
            var tagged = Label($"<b>{text}</b>", alignment, size).Layout; // rich text: the general pass
            Assert.Equal((tagged.lineCount, tagged.size), (word.lineCount, word.size));
            Assert.Equal(tagged.Runs, word.Runs);
        }

        var label = Label("0%", TextAnchor.MiddleCenter, new Vector2(300, 120));
        // All 202 strings and the first layout are made before the count starts, so only the text
        // changes and their layouts are measured.
        string[] shares = [.. Enumerable.Range(0, 101).SelectMany(i => new[] { $"{i}%", $"{i}\u00A0%" })];
        _ = label.Layout;
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var s in shares)
        {
            label.text = s;
            _ = label.Layout;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
