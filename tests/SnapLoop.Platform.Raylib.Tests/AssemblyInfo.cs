// One window per process: the window tests share it and run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
