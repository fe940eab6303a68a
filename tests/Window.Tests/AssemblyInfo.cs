// Each test starts the game in a window; windows and the virtual screen are shared, so one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
