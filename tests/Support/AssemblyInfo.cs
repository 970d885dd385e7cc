// The engine keeps one current world, one preference store and one log: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
