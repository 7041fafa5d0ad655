// The game processes of one test share the machine's default service ports with those of another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
