// The game's managers are their thread's own, but a test drives one game at a time on its thread
// while the server it talks to runs on others; the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
