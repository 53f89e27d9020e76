// Windows share one display and the game's one world per process; run them one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
[assembly: KvzTower.TestKit.FailOnUndeclaredErrors]
