// The game keeps single instances in static fields (one controller per scene load), so test
// classes run one after another. The collections of Desktop/TestLanes.cs group the tests that
// start the game as a process of its own; they are kept apart from the rest, not run beside it,
// while the traffic soaks still vary from run to run with the machine's load.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
