// Class-wide counters and released-level mirrors are process-wide, as in the game: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
