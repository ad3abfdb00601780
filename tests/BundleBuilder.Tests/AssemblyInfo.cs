// The shell's singletons, the engine and the log are process-wide; tests that drive them must not overlap.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
