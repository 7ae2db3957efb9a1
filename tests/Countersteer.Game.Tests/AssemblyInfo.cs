// The game keeps process-wide statics (the level manager, the race session, the settings cache),
// exactly as its design says; test classes therefore run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
