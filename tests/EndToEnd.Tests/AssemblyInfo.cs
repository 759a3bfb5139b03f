// Most tests drive the one engine world and its process-wide state, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
