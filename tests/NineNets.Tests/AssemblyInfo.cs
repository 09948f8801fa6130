// The game keeps process-wide singletons (module registry, message bus, log callback) by design,
// so the test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
