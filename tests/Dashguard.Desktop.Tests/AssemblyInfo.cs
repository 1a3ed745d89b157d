// Runs of the game share its static singletons and the launch settings (Launch.Current), so two
// tests that start the game at once would play each other's runs: the tests of this assembly run
// one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
