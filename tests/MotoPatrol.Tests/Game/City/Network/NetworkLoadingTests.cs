/*
 * Tests how network and polygon files are read and turned into a city, including files that are
 * damaged, incomplete or of the wrong kind. The XML is mostly written in the tests, usually by
 * adding something to the two-street Loop, which is drivable by itself. Reading comes first and
 * collects warnings on the RoadNetwork; polygons are then read into the same network, and
 * NetworkCity.From drops unusable parts, recentres the rest and adds buildings. Single bad
 * elements lead to warnings, while a file with nothing to drive on, or that is no network, throws
 * RoadNetworkException.
 */
using System.Numerics;
using MotoPatrol.Game;

namespace MotoPatrol.Tests.Game.City.Network;

public class NetworkLoadingTests
{
    /// <summary>A loop of two one-lane streets between two junctions, with room for one more element.</summary>
    private static string Loop(string extraLaneA = "", string more = "") => $"""
        <net version="1.9">
          <location netOffset="1000.00,2000.00"/>
          <edge id="AB" from="A" to="B"><lane id="AB_0" index="0" speed="13.9" shape="1000,2000 1100,2000"/>{extraLaneA}</edge>
          <edge id="BA" from="B" to="A"><lane id="BA_0" index="0" speed="13.9" shape="1100,2003.2 1000,2003.2"/></edge>
          <junction id="A" type="priority" x="1000" y="2001.6"/>
          <junction id="B" type="priority" x="1100" y="2001.6"/>
          <connection from="AB" to="BA" fromLane="0" toLane="0" dir="t" state="M"/>
          <connection from="BA" to="AB" fromLane="0" toLane="0" dir="t" state="M"/>
          {more}
        </net>
        """;

    /// <summary>
    /// Each row puts something extra inside edge AB: a lane with no shape, one with a coordinate
    /// that is not a number, one from 1000 to 1000.4 and so 0.40 m long, one whose last piece at x
    /// = 1020 cuts its first at y = 1990, and an unknown element. The loop around it must survive
    /// in each case.
    /// </summary>
    [Theory]
    [InlineData("<lane id=\"AB_1\" index=\"1\" speed=\"13.9\"/>", "AB_1 has no usable shape")]
    [InlineData("<lane id=\"AB_1\" index=\"1\" shape=\"1000,2000 nan,3\"/>", "AB_1 has no usable shape")]
    [InlineData("<lane id=\"AB_1\" index=\"1\" shape=\"1000,1996.8 1000.4,1996.8\"/>", "AB_1 is only 0.40 m long")]
    [InlineData("<lane id=\"AB_1\" index=\"1\" shape=\"1000,1990 1050,1990 1050,1980 1020,1985 1020,1995\"/>", "AB_1 crosses itself")]
    [InlineData("<stopOffset value=\"1\"/><wheelchair/>", "unknown element <wheelchair>")]
    public void UnusableLanesAndUnknownElementsAreSkippedWithAWarning(string extra, string warning)
    {
        RoadNetwork network = NetworkFixtures.FromText(Loop(extra));
        Assert.Contains(network.Warnings, w => w.Contains(warning));
        NetworkCity city = NetworkCity.From(network);
        Assert.Equal(new[] { "AB_0", "BA_0" }, city.Lanes.Select(l => l.Id).OrderBy(x => x));
    }

    [Fact]
    public void ADisconnectedPartAndADeadEndAreLeftOut()
    {
        // XY leads to YX, but nothing leads on from there, and neither is joined to the loop. BC
        // can be reached from AB but has no way out. That makes the three lanes named in the
        // warning.
        string island = """
            <edge id="XY" from="X" to="Y"><lane id="XY_0" index="0" shape="5000,5000 5100,5000"/></edge>
            <edge id="YX" from="Y" to="X"><lane id="YX_0" index="0" shape="5100,5003 5000,5003"/></edge>
            <connection from="XY" to="YX" fromLane="0" toLane="0"/>
            <edge id="BC" from="B" to="C"><lane id="BC_0" index="0" shape="1100,2000 1100,1900"/></edge>
            <connection from="AB" to="BC" fromLane="0" toLane="0"/>
            """;
        RoadNetwork network = NetworkFixtures.FromText(Loop(more: island));
        NetworkCity city = NetworkCity.From(network);
        Assert.Equal(new[] { "AB_0", "BA_0" }, city.Lanes.Select(l => l.Id).OrderBy(x => x));
        Assert.Contains(network.Warnings, w => w.Contains("3 lanes lie in dead ends or parts not connected"));
    }

    [Fact]
    public void AFootwayLaneIsLeftOutAndTheCarLaneBesideItIsTheKerbLane()
    {
        string xml = """
            <net>
              <edge id="AB" from="A" to="B">
                <lane id="AB_0" index="0" allow="pedestrian" width="2" shape="0,-4.2 200,-4.2"/>
                <lane id="AB_1" index="1" shape="0,-1.6 200,-1.6"/>
              </edge>
              <edge id="BA" from="B" to="A"><lane id="BA_0" index="0" shape="200,1.6 0,1.6"/></edge>
              <connection from="AB" to="BA" fromLane="1" toLane="0"/>
              <connection from="BA" to="AB" fromLane="0" toLane="1"/>
            </net>
            """;
        // The connections name lane 1 by its index in the file, so leaving out the footway at
        // index 0 must not renumber the rest. The car lanes lie at Y -1.6 and 1.6, so recentring
        // leaves Y as it is and the outlines below can be compared with -1.6 directly.
        NetworkCity city = NetworkCity.From(NetworkFixtures.FromText(xml));
        NetworkLane cars = Assert.Single(city.Lanes, l => l.Edge.Id == "AB");
        Assert.Equal("AB_1", cars.Id);
        Assert.True(cars.IsKerbLane);
        // Buildings stand beyond the kerb lane's pavement on that side too.
        Assert.Contains(city.Buildings, b => b.Outline.All(p => p.Y < -1.6f - NetworkCity.SidewalkWidth));
    }

    [Fact]
    public void CoordinatesAreRecentredOnTheStreets()
    {
        NetworkCity city = NetworkCity.From(NetworkFixtures.FromText(Loop()));
        // The shift is the middle of the streets: (1000 + 1100) / 2 = 1050 and (2000 + 2003.2) / 2
        // = 2001.6. The first point of AB_0 therefore moves from (1000, 2000) to (-50, -1.6). The
        // netOffset in the file is a different value and is not what gets subtracted.
        Assert.Equal(new Vector2(1050f, 2001.6f), city.Network.Shift);
        Assert.True(Vector2.Distance(new Vector2(-50f, -1.6f), city.Lanes.Single(l => l.Id == "AB_0").Shape[0]) < 1e-3f);
        Assert.Equal(-city.Min, city.Max);
    }

    /// <summary>
    /// All three rows are well-formed networks, so they pass the reader and are refused by
    /// NetworkCity.From: a lane with no connection onward, a lane for pedestrians only, and no
    /// lanes at all.
    /// </summary>
    [Theory]
    [InlineData("<net><edge id=\"a\"><lane id=\"a_0\" shape=\"0,0 10,0\"/></edge></net>")]
    [InlineData("<net><edge id=\"a\"><lane id=\"a_0\" allow=\"pedestrian\" shape=\"0,0 100,0\"/></edge></net>")]
    [InlineData("<net></net>")]
    public void ANetworkWithoutADrivableLoopIsRefused(string xml)
    {
        var e = Assert.Throws<RoadNetworkException>(() => NetworkCity.From(NetworkFixtures.FromText(xml)));
        Assert.Contains("no drivable lane", e.Message);
    }

    /// <summary>
    /// These fail in the reader, before any city is built. Empty text counts as malformed, and a
    /// different root element gets its own message. The two rows with a document type declaration
    /// expect the same refusal as broken XML, although their markup is otherwise well formed.
    /// </summary>
    [Theory]
    [InlineData("<net><edge id=\"a\"></net>", "not a well-formed network file")]
    [InlineData("<nodes/>", "not a road network file")]
    [InlineData("", "not a well-formed network file")]
    [InlineData("<!DOCTYPE net [<!ENTITY big \"xxxxxxxx\">]><net>&big;</net>", "not a well-formed network file")]
    [InlineData("<!DOCTYPE net SYSTEM \"file:///etc/passwd\"><net/>", "not a well-formed network file")]
    public void AFileThatIsNotANetworkIsRefusedWithoutReadingAnythingElse(string xml, string message)
    {
        var e = Assert.Throws<RoadNetworkException>(() => NetworkFixtures.FromText(xml));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void BuildingsComeFromThePolygonFileAndWaterIsKept()
    {
        RoadNetwork network = NetworkFixtures.FromText(Loop());
        string polygons = """
            <additional>
              <poly id="b1" type="building.yes" shape="1010,2010 1030,2010 1030,2030 1010,2030 1010,2010"/>
              <poly id="b2" type="building.yes" shape="1040,1995 1060,1995 1060,2010 1040,2010"/>
              <poly id="w" type="natural.water" shape="1000,1950 1100,1950 1100,1900 1000,1900"/>
              <poly id="bad" type="building.yes" shape="1,2"/>
            </additional>
            """;
        // Adds to the network read above, so it has to come before NetworkCity.From, which makes
        // the buildings and water from what the network holds by then.
        RoadNetworkReader.ReadPolygons(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(polygons)), network);
        NetworkCity city = NetworkCity.From(network);
        // The one over the carriageway is dropped.
        NetworkBuilding building = Assert.Single(city.Buildings);
        // The first corner of b1 after the shift: 1010 - 1050 = -40 and 2010 - 2001.6 = 8.4. b2
        // reaches from Y 1995 to 2010 and so covers both streets, at 2000 and 2003.2.
        Assert.True(Vector2.Distance(new Vector2(-40f, 8.4f), building.Outline[0]) < 1e-3f);
        Assert.Single(city.Water);
        // After the shift the water spans X -50 to 50 and Y -101.6 to -51.6, so this point lies
        // well inside it.
        Assert.True(city.IsInWater(new Vector2(0f, -75f)));
        Assert.Contains(network.Warnings, w => w.Contains("polygon bad"));
    }

    [Fact]
    public void WithoutPolygonsBuildingsLineTheStreetsClearOfTheCarriageways()
    {
        // No polygons are read for this network, so its buildings are ones that NetworkCity.From
        // lays out along the streets.
        NetworkCity city = NetworkFixtures.City("four-way-light.net.xml");
        Assert.True(city.Buildings.Count > 8, $"{city.Buildings.Count} buildings");
        foreach (NetworkBuilding b in city.Buildings)
        {
            foreach (Vector2 corner in b.Outline)
            {
                Assert.False(city.IsOnRoad(corner));
                // Corners must leave the full pavement width free; the 0.01 m allows for rounding,
                // as a building may stand exactly at that distance.
                Assert.True(city.DistanceToRoad(corner, out _) >= NetworkCity.SidewalkWidth - 0.01f);
            }
        }

        Assert.True(city.IsOnRoad(new Vector2(city.SpawnPoint.X, city.SpawnPoint.Z)));
    }
}
