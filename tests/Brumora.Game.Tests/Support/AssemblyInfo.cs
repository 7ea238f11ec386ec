// The game's class-wide values are shared by every race: tests that drive scenes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
