// The app's singletons and the engine's current loop are static: test cases must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
