// A booted game keeps a few process-wide statics (the controller, the save folder, the settings store,
// the native bridge), so tests that boot one run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
