/*
 * Races the game's traffic against an installed traffic simulator on one road network and prints
 * both results. Run builds a city and a stage from the file, places the player, spawns vehicles,
 * adds the lights and then times the engine frames. Once per game second it pauses the clock and
 * lets Standing update a dictionary of where each vehicle was last seen to move, from which the
 * closing report names the longest stands. RunOther comes last and shares only the file and the
 * two requested amounts, working through external processes and a temporary folder.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Rigs;

namespace MotoPatrol.Bench.Traffic;

/// <summary>
/// "network-traffic FILE [VEHICLES] [SECONDS]": runs our traffic on a road network file's lane
/// network with VEHICLES vehicles (bodies without colliders) for SECONDS of game time in engine
/// frames of 1/60 s (the traffic's passes, the physics step, the lights), and prints the vehicle
/// updates per second, the real-time factor, the level-of-detail mix and the longest time a
/// vehicle stood away from a red light. Then, where the network tools are installed, runs the
/// same network in their simulator with as many random trips inserted over the first minute and
/// prints the figures it reports.
/// </summary>
internal static partial class NetworkTrafficRace
{
    public static void Run(string file, int vehicles, float seconds)
    {
        NetworkCity city = NetworkCity.From(RoadNetworkReader.ReadFile(file));
        // Filled by the map callback below, which the stage calls; the lights and the standing
        // check read it afterwards, so they have to come after the stage's setup.
        NetworkLaneBuilder.Result? built = null;
        var stage = new TrafficStage(
            9,
            new DiagnosticLog { WriteToConsole = false, Capture = false },
            city.Max - city.Min + new Vector2(400f),
            0f,
            engine =>
            {
                built = NetworkLaneBuilder.Build(engine, city, engine.CreateObject("Lanes").Transform);
                return built.Map;
            },
            engine => TrafficCity.SmallTemplate(engine),
            (_, manager) => manager.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin);
        // The player stands beside the street at the spawn point, holding up nobody.
        var side = new Vector2(city.SpawnHeading.Z, -city.SpawnHeading.X);
        Vector2 stand = new Vector2(city.SpawnPoint.X, city.SpawnPoint.Z);
        // Steps sideways, at right angles to the spawn heading, 4 m out and then 2 m at a time
        // until the road is at least 2 m away. A spawn point already that far off is kept, and the
        // search ends with the spot at 58 m if none nearer will do.
        for (float d = 4f; d < 60f && city.DistanceToRoad(stand, out _) < 2f; d += 2f)
        {
            stand = new Vector2(city.SpawnPoint.X, city.SpawnPoint.Z) + side * d;
        }

        stage.Player.Transform.Position = new Vector3(stand.X, 0f, stand.Y);
        stage.Start();
        TrafficLaneManager manager = stage.Manager;
        // A spawn attempt can fail to add a vehicle, so up to 100 attempts are allowed for each
        // one wanted. A full network ends the loop with fewer, which is why the report prints the
        // manager's own count.
        for (int i = 0; i < vehicles * 100 && manager.TotalAIVehicles < vehicles; i++)
        {
            manager.SpawnRandomTrafficVehicle(-1, -1);
        }

        var signals = stage.Engine.CreateObject("Lights").Add<TrafficSignals>();
        foreach (TrafficSignal s in built!.Signals)
        {
            signals.Add(s);
        }

        stage.Engine.Physics.OptimizeQueries();
        const float dt = 1f / 60f;
        int frames = (int)(seconds / dt);
        // For each vehicle, the lane and progress it was last recorded at and the game time of
        // that record. An entry that stays unchanged means the vehicle has not moved since.
        var stood = new Dictionary<AIVehicleLaneData, (TrafficLaneData Lane, float Progress, float Since)>();
        float longest = 0f;
        var watch = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            stage.Engine.Frame(dt);
            if (f % 60 == 0)
            {
                // The check visits every vehicle on every lane, so the clock is stopped around it
                // to keep that work out of the traffic's figures.
                watch.Stop();
                longest = FloatMath.Max(longest, Standing(built.Map, manager, stood, f * dt));
                watch.Start();
            }
        }

        watch.Stop();
        double wall = watch.Elapsed.TotalSeconds;
        // For example, 600 s of game time in 20 s of wall time is a factor of 30, and 1,000
        // vehicles over 36,000 frames in those 20 s make 1.8 million vehicle-frames a second.
        Console.WriteLine($"ours: {Path.GetFileName(file)}, {manager.TotalAIVehicles} vehicles for {seconds:0} s of game time in {wall:0.00} s: "
            + $"real-time factor {seconds / wall:0.0}, {manager.TotalAIVehicles * (double)frames / wall / 1e6:0.00} million vehicle-frames/s "
            + $"(whole engine frames at 60 frames/s, the player standing beside the street at the spawn point; near vehicles move every frame, far ones by the coarser levels of detail; modes 0-3 at the end: "
            + $"{manager.CalcMode0Count}/{manager.CalcMode1Count}/{manager.CalcMode2Count}/{manager.CalcMode3Count}); "
            + $"longest stand away from a red light {longest:0} s");
        Console.WriteLine($"  {stood.Count(e => seconds - e.Value.Since >= 120f)} of {stood.Count} vehicle records stood for 120 s or more at the end");
        int shown = 0;
        foreach ((AIVehicleLaneData v, (TrafficLaneData lane, float _, float since)) in stood.OrderBy(e => e.Value.Since))
        {
            // Oldest stands come first. The counter goes up only for records that pass the 120 s
            // test, because the second condition is not evaluated otherwise, so at most five are
            // printed.
            if (seconds - since < 120f || shown++ >= 5)
            {
                continue;
            }

            // Describes each lane the vehicle could go on to, with its traffic, its occupied
            // crossing lanes and its give-way state, to show what may be holding the vehicle.
            string next = string.Join(", ", Enumerable.Range(0, lane.JointLaneCount).Select(j => manager.GetLane(lane.JointLanes[j]))
                .Select(n => $"{n.StartLane!.Object.Name} ({n.TotalActiveAIVehicles} on it, crossing in use {n.CrossingLanes?.Count(c => c.TotalActiveAIVehicles > 0)}, give way {n.GiveWay})"));
            Console.WriteLine($"  stood since {since:0} s: vehicle {v.VehicleID} on {lane.StartLane!.Object.Name} at {v.VehicleProgress:0.000}, mode {v.CalculationMode}, "
                + $"{lane.ActiveAIVehicles.IndexOf(v)} ahead of it, reason {v.LastBlockageReason}; next: {next}");
        }

        RunOther(file, vehicles, seconds);
    }

    /// <summary>Seconds the longest-standing vehicle has stood still away from a light showing red (checked once a second).</summary>
    private static float Standing(MapTrafficData map, TrafficLaneManager manager, Dictionary<AIVehicleLaneData, (TrafficLaneData Lane, float Progress, float Since)> stood, float now)
    {
        float longest = 0f;
        foreach (TrafficRoadData road in map.RoadData)
        {
            foreach (TrafficLaneData lane in road.Lanes)
            {
                foreach (AIVehicleLaneData v in lane.ActiveAIVehicles)
                {
                    bool atRed = false;
                    // Only a vehicle at the end of its lane (progress 1 or more) can count as
                    // waiting at a light, and one stopped lane ahead is enough. A vehicle queued
                    // behind it at 0.97 is still timed as standing.
                    for (int j = 0; j < lane.JointLaneCount && v.VehicleProgress >= 1f; j++)
                    {
                        atRed |= manager.GetLane(lane.JointLanes[j]).SignalStop;
                    }

                    // Progress is compared exactly, so the smallest movement starts a new record.
                    // A vehicle recorded at 10 s and unchanged at 12 s has stood for 2 s.
                    if (stood.TryGetValue(v, out var s) && s.Lane == lane && s.Progress == v.VehicleProgress && !atRed)
                    {
                        longest = FloatMath.Max(longest, now - s.Since);
                    }
                    else
                    {
                        // A red light also renews the record, so time spent waiting there is not
                        // added to a stand that goes on after the light changes.
                        stood[v] = (lane, v.VehicleProgress, now);
                    }
                }
            }
        }

        return longest;
    }

    /// <summary>The network tools' simulator on the same network, when installed.</summary>
    private static void RunOther(string file, int vehicles, float seconds)
    {
        const string trips = "/usr/share/sumo/tools/randomTrips.py";
        if (!File.Exists("/usr/bin/sumo") || !File.Exists(trips))
        {
            Console.WriteLine("the network tools' simulator is not installed (apt-get install sumo sumo-tools); only our figures are given");
            return;
        }

        // The process id in the name keeps two races running at once out of each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "motopatrol-race-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string routes = Path.Combine(dir, "routes.rou.xml");
        // The route file must exist before the simulator starts. The period between trips is 60 s
        // divided by the vehicles, so 1,000 give 0.06 s, written with a decimal point whatever the
        // system's language. The fixed seed keeps the random choice of trips repeatable.
        Exec("python3", dir, trips, "-n", Path.GetFullPath(file), "-r", routes, "-o", Path.Combine(dir, "trips.xml"), "-b", "0", "-e", "60",
            "-p", (60.0 / vehicles).ToString("0.#####", System.Globalization.CultureInfo.InvariantCulture), "--seed", "1");
        // Started after the trips are generated, so it covers the simulator's whole process,
        // including its start and loading, but not the trip generation.
        var clock = Stopwatch.StartNew();
        string output = Exec("sumo", dir, "-n", Path.GetFullPath(file), "-r", routes, "-e", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--no-step-log", "true", "--duration-log.statistics", "true", "--no-warnings", "true");
        clock.Stop();
        // Gives the first captured group of the simulator's printed statistics, or "?" when the
        // pattern is not found, so a missing figure does not stop the report.
        string Find(string pattern) => Regex.Match(output, pattern) is { Success: true } m ? m.Groups[1].Value : "?";
        Console.WriteLine($"theirs: {vehicles} trips inserted over the first 60 s, {seconds:0} s in {clock.Elapsed.TotalSeconds:0.00} s wall: "
            + $"real-time factor {Find(@"Real time factor: ([0-9.e+]+)")}, {Find(@"UPS: ([0-9.e+]+)")} vehicle updates/s "
            + $"(every vehicle moved every 1 s step, microscopic car following and lane changing); running at the end {Find(@"Running: ([0-9]+)")}");
        Directory.Delete(dir, true);
    }

    private static string Exec(string name, string dir, params string[] args) => NetworkTools.Run(name, dir, args).Output;
}
