/*
 * Queues whole taps, press and release, between two frames and checks that none is lost or merged,
 * first for a key polled each frame and then for touches on a button.
 */
using System.Numerics;
using static TraceTint.Engine.Tests.UI.UITestScene;

namespace TraceTint.Engine.Tests.UI;

public class ShortPressTests
{
    private sealed class KeyWatcher : Component
    {
        public readonly List<string> Frames = new();
        protected internal override void Update()
        {
            var i = Runtime.Input;
            // A frame in which the key goes down reads "down held", the release frame reads "up",
            // and an idle frame trims to an empty string.
            Frames.Add($"{(i.GetKeyDown(Key.N) ? "down " : "")}{(i.GetKey(Key.N) ? "held" : "")}{(i.GetKeyUp(Key.N) ? "up" : "")}".Trim());
        }
    }

    private static readonly string[] OneTap = ["down held", "up"];

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Presses_released_within_the_frame_they_began_are_each_seen_for_a_frame(int taps)
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var button = ClickableImage("B", Canvas().Transform, new Vector2(300, 300), clicks);
        var watcher = new SceneObject("Keys").AddComponent(new KeyWatcher());
        host.Step();
        var centre = HeadlessUI.ScreenCentre(button.Transform);

        for (var t = 0; t < taps; t++)
        {
            host.KeyDown(Key.N);
            host.KeyUp(Key.N);
        }
        watcher.Frames.Clear();
        // Each tap takes two frames and the last step is idle: 3 taps need 7 frames, six with
        // events and one empty.
        host.Step(2 * taps + 1);
        var expected = Enumerable.Range(0, taps).SelectMany(_ => OneTap).Append("");
        Assert.Equal(expected, watcher.Frames);

        for (var t = 0; t < taps; t++)
        {
            host.TouchDown(centre);
            host.TouchUp(centre);
        }
        host.Step(2 * taps + 1);
        Assert.Equal(Enumerable.Repeat("B", taps), clicks);
        Assert.Empty(host.Runtime.Input.Touches);
    }
}
