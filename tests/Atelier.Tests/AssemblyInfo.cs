// The game keeps process-wide flags (the continue choice, the advert handlers), as a process
// would: games in one test run must take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
