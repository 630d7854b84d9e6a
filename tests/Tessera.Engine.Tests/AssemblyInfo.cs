// Each test runs in an engine context of its own (its headless host's), so tests run in parallel; the few that
// change the process itself are in the ProcessWide collection.
[assembly: OwnEngineContext]
