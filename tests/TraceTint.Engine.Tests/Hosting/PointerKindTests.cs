using System.Numerics;

namespace TraceTint.Engine.Tests.Hosting;

/// <summary>A press says whether it is the mouse or a finger, and says so until its release.</summary>
public class PointerKindTests
{
    [Theory]
    [InlineData(PointerKind.Mouse)]
    [InlineData(PointerKind.Touch)]
    public void A_press_keeps_its_kind_through_its_moves_and_release(PointerKind kind)
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        input.Enqueue(InputEvent.Down(new Vector2(10, 10), 0, kind));
        host.Step();
        Assert.Equal((TouchPhase.Began, kind), (input.GetTouch(0).Phase, input.GetTouch(0).Pointer));
        // A move record that does not say (a touch by default) is still the same press.
        input.Enqueue(InputEvent.Move(new Vector2(20, 10)));
        host.Step();
        Assert.Equal((TouchPhase.Moved, kind), (input.GetTouch(0).Phase, input.GetTouch(0).Pointer));
        input.Enqueue(InputEvent.Up(new Vector2(20, 10)));
        host.Step();
        Assert.Equal((TouchPhase.Ended, kind), (input.GetTouch(0).Phase, input.GetTouch(0).Pointer));

        // The next press is what it says it is.
        var other = kind == PointerKind.Mouse ? PointerKind.Touch : PointerKind.Mouse;
        input.Enqueue(InputEvent.Down(new Vector2(5, 5), 0, other));
        host.Step();
        Assert.Equal(other, input.GetTouch(0).Pointer);
    }
}
