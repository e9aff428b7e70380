// Each window test starts its own game process: the test classes run side by side, a few at a time.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 6)]
