// The host's log is one per process, and several of these tests read it (some clear it first); run
// side by side they would read each other's lines. The window-truth tests run their games in
// parallel themselves, on Xvfb servers of their own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
