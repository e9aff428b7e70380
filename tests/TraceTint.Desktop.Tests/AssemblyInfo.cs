// Window tests each start a real window process; one at a time keeps them fast under xvfb.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
