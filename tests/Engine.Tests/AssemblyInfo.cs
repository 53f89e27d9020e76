[assembly: KvzTower.TestKit.FailOnUndeclaredErrors]
