// Each test runs in an engine context of its own (its headless host's), so tests run in parallel, a few at a time
// (many of them wait in real time for servers and workers); the few that change the process itself (the shared tile
// registry, the card generator's database) or measure real time closely are in the ProcessWide collection.
[assembly: OwnEngineContext]
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
