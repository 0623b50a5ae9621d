// Game single instances are process-wide statics; battles in one process run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
