// The game keeps single instances in static fields (one controller per scene load), so every test
// class that runs the game in this process is in the one collection of the assembly, and those
// classes run one after another. Tests that only start the game as a process of its own, each on a
// data folder and a virtual display of its own, are in the collections named in
// Desktop/TestLanes.cs, and each of those runs beside that one.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
