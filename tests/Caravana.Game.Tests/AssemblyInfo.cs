// The game's singletons (Instance, Instancia) are process-wide: test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
