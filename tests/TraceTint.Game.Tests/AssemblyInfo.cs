// The player record and the singletons are process-wide: the game tests share one collection and
// run one at a time. Tests that only drive child processes have collections of their own, run beside
// it. No thread limit: a limit would also move the tests' awaits onto the runner's own threads.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly, MaxParallelThreads = -1)]
