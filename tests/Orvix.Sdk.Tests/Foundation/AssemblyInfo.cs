// The engine runtime and the kit's managers are process-wide: run the tests of this assembly one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
