// The game's managers are static singletons, as the behaviours reach one another through them,
// so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
