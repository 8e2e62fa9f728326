// These suites start whole games, servers and child processes that wait on real time; a few at once keep the
// machine responsive enough for those waits, where one per core slowed each other past them.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]
