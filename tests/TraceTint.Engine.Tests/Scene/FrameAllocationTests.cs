using System.Collections;
using System.Numerics;

namespace TraceTint.Engine.Tests.Scene;

public class FrameAllocationTests
{
    private sealed class Busy : Component
    {
        public int ticks;
        private readonly WaitInstruction _untilNever;
        public Busy() => _untilNever = Wait.Until(() => ticks < 0);
        protected internal override void Start()
        {
            StartSequence(Loop());
            InvokeRepeating("tick", () => ticks++, 0f, 0.05f);
            Runtime.Tweens.To(() => Transform.LocalPosition.X, x => Transform.LocalPosition = new Vector3(x, 0, 0), 100f, 50f).SetLoops(-1, LoopType.Yoyo);
        }
        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return _untilNever;
            }
        }
    }

    [Fact]
    public void A_busy_frame_with_input_sequences_delayed_calls_and_tweens_allocates_nothing()
    {
        var host = new HeadlessHost();
        for (var i = 0; i < 20; i++) new SceneObject($"busy {i}").AddComponent<Busy>();
        host.TouchDown(new Vector2(10, 10));
        host.KeyDown(Key.Space); // first use sizes the key sets; steady input must then allocate nothing
        host.Step(15);
        host.KeyUp(Key.Space);
        host.Step(15);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 200; f++)
        {
            host.TouchMove(new Vector2(10 + f, 10));
            if (f % 2 == 0) host.KeyDown(Key.Space); else host.KeyUp(Key.Space);
            host.Step();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
