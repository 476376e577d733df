// The game keeps single instances in static fields (one controller per scene load), so test
// classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
