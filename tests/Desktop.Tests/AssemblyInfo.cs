// Engine state is static (one world per process) and window tests share the display: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
