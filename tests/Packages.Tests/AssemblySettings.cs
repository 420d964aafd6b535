// The engine runs one host per process, and these tests drive it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
