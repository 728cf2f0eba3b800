// The game keeps a few process-wide statics (the controller instance, the highest value), so game
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
