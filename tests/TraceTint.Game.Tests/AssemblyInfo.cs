// Every test builds its own engine, whose session is its own game: test classes run side by side.
// Tests that drive child processes or take the machine's real time keep collections of their own.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 8)]
