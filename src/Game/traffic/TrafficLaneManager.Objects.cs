using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// Far vehicles as records only: a vehicle holds a scene object (its body, wheels, lights and
// handler, some fifty objects) only while it is within range of a monitored transform. Going out
// of range it hands the object back to a spare list of its template; coming into range it takes
// one from there, or a new copy of its template when there is none. A city of tens of thousands of
// vehicles so keeps only as many vehicle objects as are ever near at once.
public sealed partial class TrafficLaneManager
{
    /// <summary>
    /// Whether far vehicles hand their objects back while they are far. Only with
    /// <see cref="ActionWhenFar.MoveInactiveUnderground"/>, where nobody sees a far vehicle's
    /// body; with <see cref="ActionWhenFar.DisableGameObject"/> far bodies stay where they are and
    /// every vehicle keeps its object for its whole life.
    /// </summary>
    public bool ShareFarVehicleObjects = true;

    /// <summary>
    /// The first so many vehicles spawned get their objects at once, as without sharing, so that
    /// the objects the vehicles in range need are mostly made while the scene loads rather than
    /// during play. A city's traffic rarely has more vehicles in range at once.
    /// </summary>
    public int VehicleObjectsMadeAtSpawn = 96;

    private int _madeVehicleObjects;

    /// <summary>An empty wheel list for vehicles without an object; never added to.</summary>
    private static readonly List<Transform> NoWheels = new();

    [NotCopied]
    private readonly List<List<SceneObject>> _spareObjects = new();

    /// <summary>True when vehicles hold objects only while in range.</summary>
    public bool SharesVehicleObjects => ShareFarVehicleObjects && TrafficActionWhenFar == ActionWhenFar.MoveInactiveUnderground;

    /// <summary>Vehicle objects handed back and waiting, parked, for a vehicle of their template.</summary>
    public int SpareVehicleObjectCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _spareObjects.Count; i++)
            {
                n += _spareObjects[i].Count;
            }

            return n;
        }
    }

    /// <summary>
    /// Gives vehicle <paramref name="c"/> an object of its template standing at
    /// <paramref name="at"/>: a spare one, or a new copy linked to the vehicle the way a spawn links it.
    /// </summary>
    private void GiveVehicleObject(VehicleTrafficData c, Vector3 at, Quaternion heading)
    {
        if (c.VehicleObj is not null || c.TemplateIndex < 0 || c.TemplateIndex >= CarTemplates.Count)
        {
            return;
        }

        List<SceneObject> spares = SparesOf(c.TemplateIndex);
        if (spares.Count == 0)
        {
            LinkNewObject(c, Engine.CreateFromTemplate(CarTemplates[c.TemplateIndex].VehicleObj!, at, heading));
            return;
        }

        SceneObject obj = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        obj.Transform.Position = at;
        obj.Transform.Rotation = heading;
        VehicleRefData refs = obj.Get<VehicleRefData>()!;
        Hold(c, obj, refs);
        refs.CarHandlerScript?.TakeOver(c);
    }

    /// <summary>Points the vehicle's record at the object and the parts the traffic reads from it.</summary>
    private static void Hold(VehicleTrafficData c, SceneObject obj, VehicleRefData refs)
    {
        c.VehicleObj = obj;
        c.Wheels = refs.Wheels;
        c.HornAudio = refs.HornAudio;
        c.VehicleRigidbody = refs.Rigidbody;
        c.CarHandler = refs.CarHandlerScript;
    }

    /// <summary>Links a fresh copy of a template to its vehicle: parts, a body out of the pair search, the scaled mass, the handler.</summary>
    private void LinkNewObject(VehicleTrafficData c, SceneObject copy)
    {
        _madeVehicleObjects++;
        copy.SetActive(true);
        VehicleRefData refs = copy.Get<VehicleRefData>()!;
        if (refs.Rigidbody is null)
        {
            refs.LookUpParts();
        }

        Hold(c, copy, refs);
        if (refs.Rigidbody is not null)
        {
            refs.Rigidbody.DetectCollisions = false;
            refs.Rigidbody.Mass *= AveragePlayerMass / 6000f;
        }

        refs.CarHandlerScript?.Setup(refs.Rigidbody, c, refs.HazardLightsOff, refs.HazardLightsOn);
    }

    /// <summary>
    /// Hands a far vehicle's object back to its template's spares, parked out of sight with its
    /// collisions off, as every far vehicle's body used to be. It stays active: parked, it costs
    /// nothing per frame, while switching fifty-odd parts off and on again costs every time. A vehicle
    /// off its lane, or whose handler shows damage, smoke, fire or hazard lights, keeps its object:
    /// that state belongs to it and must not turn up on another vehicle.
    /// </summary>
    private void TakeVehicleObjectBack(VehicleTrafficData c)
    {
        SceneObject? obj = c.VehicleObj;
        if (obj is null || obj.IsDestroyed || !SharesVehicleObjects || !c.IsOnRoad || c.TemplateIndex < 0
            || c.CarHandler is { IsUntouched: false })
        {
            return;
        }

        PlaceBody(c, DespawnCarPosition);
        SparesOf(c.TemplateIndex).Add(obj);
        c.VehicleObj = null;
        c.VehicleRigidbody = null;
        c.CarHandler = null;
        c.HornAudio = null;
        c.Wheels = NoWheels;
    }

    private List<SceneObject> SparesOf(int template)
    {
        while (_spareObjects.Count <= template)
        {
            _spareObjects.Add(new List<SceneObject>());
        }

        return _spareObjects[template];
    }

    /// <summary>Destroys every spare object, 20 a frame; part of the despawn routine.</summary>
    private IEnumerable<bool> DestroySpareObjects(int counted)
    {
        for (int t = 0; t < _spareObjects.Count; t++)
        {
            List<SceneObject> spares = _spareObjects[t];
            for (int i = 0; i < spares.Count; i++)
            {
                Engine.Destroy(spares[i]);
                if (++counted % DespawnBatch == 0)
                {
                    yield return true;
                }
            }

            spares.Clear();
        }

        _madeVehicleObjects = 0;
    }
}
