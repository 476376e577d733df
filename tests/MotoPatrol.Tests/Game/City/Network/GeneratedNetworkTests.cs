/*
 * Runs traffic on road networks made by external command line tools, so that the reader and the
 * lane builder meet real tool output as well as handwritten files. Each test works in a temporary
 * directory of its own: the tools write files there, RoadNetworkReader loads them,
 * NetworkCity.From builds the town and NetworkTrafficRun drives vehicles through it, checking them
 * at every step. Where a tool is missing the tests are skipped instead of failing.
 */
using System.Numerics;
using MotoPatrol.Game;
using MotoPatrol.Rigs;

namespace MotoPatrol.Tests.Game.City.Network;

/// <summary>A test that needs the road network tools (Debian's sumo package); skipped, saying so, where they are missing.</summary>
public sealed class NetworkToolsFactAttribute : FactAttribute
{
    /// <summary>
    /// A test marked with this attribute is skipped when any of the three tools is missing, even
    /// one that the test itself doesn't call.
    /// </summary>
    public NetworkToolsFactAttribute()
    {
        if (!NetworkTools.Has("netgenerate") || !NetworkTools.Has("netconvert") || !NetworkTools.Has("polyconvert"))
        {
            Skip = "the road network tools (netgenerate, netconvert, polyconvert) are not installed: apt-get install sumo";
        }
    }
}

public class GeneratedNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets a fresh directory, and the
    /// GUID keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "motopatrol-net-" + Guid.NewGuid().ToString("N"));

    public GeneratedNetworkTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Runs a tool on files named relative to the temporary directory. An exit code other than 0
    /// fails the test with the tool's own output as the message.
    /// </summary>
    private void Tool(string name, params string[] args)
    {
        (int code, string output) = NetworkTools.Run(name, _dir, args);
        Assert.True(code == 0, $"{name} failed: {output}");
    }

    [NetworkToolsFact]
    public void TrafficRunsARandomNetworkWithLightsWithoutOverlapping()
    {
        // The fixed seed asks for the same random network on each run. Guessing traffic lights is
        // needed for the signal assertions below to have something to find.
        Tool("netgenerate", "--rand", "--rand.iterations=60", "--seed", "7", "--tls.guess", "-o", "rand.net.xml");
        NetworkCity city = NetworkCity.From(RoadNetworkReader.ReadFile(Path.Combine(_dir, "rand.net.xml")));
        Assert.True(city.Lanes.Count > 40, $"{city.Lanes.Count} lanes");
        Assert.NotEmpty(city.Network.Signals);
        using var run = new NetworkTrafficRun(city, 40);
        Assert.NotEmpty(run.Built.Signals);
        run.Run(120f);
        Assert.True(run.LongestStand < 90f, $"a vehicle stood for {run.LongestStand:0} s away from a red light: {run.LongestStandAt}");
        // Entered holds a key only for junctions that some vehicle went through. The halving is
        // integer division: with 15 junctions the limit is 7, so at least 8 must have been passed.
        Assert.True(run.Entered.Count > run.Built.Map.RoadData.Count(r => r.IntersectionID >= 0) / 2, "most junctions were never passed");
    }

    [NetworkToolsFact]
    public void AMapExtractConvertsToATownWithItsBuildings()
    {
        // A few streets round a block and two buildings, as a map extract describes them.
        File.WriteAllText(Path.Combine(_dir, "town.osm"), """
            <?xml version="1.0" encoding="UTF-8"?>
            <osm version="0.6">
              <node id="1" lat="52.5000" lon="13.4000"/><node id="2" lat="52.5000" lon="13.4030"/>
              <node id="3" lat="52.5020" lon="13.4030"/><node id="4" lat="52.5020" lon="13.4000"/>
              <node id="5" lat="52.5010" lon="13.4000"/><node id="6" lat="52.5010" lon="13.4030"/>
              <node id="20" lat="52.50030" lon="13.40050"/><node id="21" lat="52.50030" lon="13.40110"/>
              <node id="22" lat="52.50070" lon="13.40110"/><node id="23" lat="52.50070" lon="13.40050"/>
              <node id="24" lat="52.50130" lon="13.40150"/><node id="25" lat="52.50130" lon="13.40220"/>
              <node id="26" lat="52.50170" lon="13.40220"/><node id="27" lat="52.50170" lon="13.40150"/>
              <way id="10"><nd ref="1"/><nd ref="2"/><nd ref="6"/><nd ref="3"/><nd ref="4"/><nd ref="5"/><nd ref="1"/><tag k="highway" v="residential"/></way>
              <way id="11"><nd ref="5"/><nd ref="6"/><tag k="highway" v="residential"/></way>
              <way id="30"><nd ref="20"/><nd ref="21"/><nd ref="22"/><nd ref="23"/><nd ref="20"/><tag k="building" v="yes"/></way>
              <way id="31"><nd ref="24"/><nd ref="25"/><nd ref="26"/><nd ref="27"/><nd ref="24"/><tag k="building" v="residential"/></way>
            </osm>
            """);
        // The order matters: polyconvert needs the finished network file to place the buildings in
        // the same coordinates, and the polygons are then read into the network before the city is
        // built from it.
        Tool("netconvert", "--osm-files", "town.osm", "-o", "town.net.xml");
        Tool("polyconvert", "--net-file", "town.net.xml", "--osm-files", "town.osm", "-o", "town.poly.xml");
        RoadNetwork network = RoadNetworkReader.ReadFile(Path.Combine(_dir, "town.net.xml"));
        RoadNetworkReader.ReadPolygonFile(Path.Combine(_dir, "town.poly.xml"), network);
        NetworkCity city = NetworkCity.From(network);
        Assert.Equal(2, city.Buildings.Count);
        // About 200 m by 220 m, centred.
        Vector2 size = city.Max - city.Min;
        // X comes from 0.003 degrees of longitude at latitude 52.5, about 203 m, and Y from 0.002
        // degrees of latitude, about 222 m. The ranges leave room for the way the tools trim and
        // widen streets.
        Assert.InRange(size.X, 180f, 230f);
        Assert.InRange(size.Y, 200f, 250f);
        Assert.True(Vector2.Distance((city.Min + city.Max) / 2f, Vector2.Zero) < 0.01f);
        using var run = new NetworkTrafficRun(city, 10);
        run.Run(60f);
        Assert.NotEmpty(run.Entered);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }
}
