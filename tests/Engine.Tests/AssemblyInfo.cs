// The engine, its clock and its log are process-wide; tests that drive them must not overlap.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
