// The game's play flags are static, so the runs of the real scene take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
