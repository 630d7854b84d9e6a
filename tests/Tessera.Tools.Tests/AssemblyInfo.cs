// Tests share process-wide state (the log sink, the tile registry, the card database), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
