// The engine has one running loop per process (as game engines do), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
