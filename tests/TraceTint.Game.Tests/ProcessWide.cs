namespace TraceTint.Game.Tests;

/// <summary>
/// Tests that change or measure what the whole process shares (its environment, a port left free
/// for a while, the bytes every thread allocated) run alone, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide";
}

/// <summary>
/// Tests whose game waits on work of other threads that a busy machine delays (simulated ad
/// networks' callbacks, art arriving on workers) while headless frames race on: they run alone,
/// after the tests that run side by side, so the machine is theirs as the window's would be.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorkerPaced
{
    public const string Name = "worker-paced";
}
