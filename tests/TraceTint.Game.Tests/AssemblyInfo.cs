// The player record and the singletons are process-wide: game tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
