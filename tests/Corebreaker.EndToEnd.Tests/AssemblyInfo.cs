// Each test starts the game in its own X server; running them one at a time keeps a shared machine's
// software renderer from starving them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
