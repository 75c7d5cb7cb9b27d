// Whole games share process-wide state (the running game, shared manager instances), so the suite runs one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
