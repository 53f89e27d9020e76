// Every test drives the one current world, so tests of this assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
[assembly: KvzTower.TestKit.FailOnUndeclaredErrors]
