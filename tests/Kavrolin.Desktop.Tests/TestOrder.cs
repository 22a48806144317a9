// Test classes run side by side. The ones that start the real game on the one shared display are a
// single collection ("Real window", see DisplayCollection), so they run one after another; the
// window-truth tests run their games on Xvfb servers of their own. The log lines a test reads are
// its own since its Log.Clear, whatever runs beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
