// Every window test starts the game, and a game with no server named hosts one on the fixed loopback ports: run
// the tests one at a time, so that two games never race for those ports (and the hosting test sees its own server).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
