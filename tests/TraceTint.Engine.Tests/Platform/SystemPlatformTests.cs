namespace TraceTint.Engine.Tests.Platform;

public class SystemPlatformTests
{
    [Fact]
    public async Task The_network_check_is_paid_once_by_the_caller_and_afterwards_on_a_worker()
    {
        var platform = new SystemPlatform();
        var first = platform.InternetReachability;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var same = true;
        for (var i = 0; i < 1000; i++) same &= platform.InternetReachability == first;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(same);

        // Once the answer is old, an ask starts a new check elsewhere and still returns at once without allocating.
        await Task.Delay(TimeSpan.FromSeconds(SystemPlatform.ReachabilityRefreshSeconds + 0.1));
        before = GC.GetAllocatedBytesForCurrentThread();
        _ = platform.InternetReachability;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
