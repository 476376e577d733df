using System.Numerics;
using MotoPatrol.Engine;
using MotoPatrol.Game;
using MotoPatrol.Tests.Game.Flow;

namespace MotoPatrol.Tests.Game.Traffic;

/// <summary>
/// The game's city with the player's motorbike standing among the traffic, knocking the nearest
/// vehicle sideways every <see cref="KnockInterval"/> seconds, as a player riding into cars again
/// and again would. Every frame it watches what the player could see: how far a vehicle in view
/// moves beyond what its speed carries it, how fast and how high knocked vehicles go, how long
/// each knock keeps its vehicle off its lane; at the end, wrecks and particle systems.
/// </summary>
internal sealed class KnockSoak : IDisposable
{
    public const float KnockInterval = 1.25f;

    /// <summary>Knocks nearer than this to the motorbike; without one for a while the motorbike moves on to other traffic.</summary>
    public const float KnockReach = 30f;

    private readonly GameplayFixture _fixture;
    private readonly Random _random;
    private readonly VehicleMoveTracker _moves = new();
    private readonly Dictionary<AICarHandler, (float Start, float StartY, bool Counted)> _open = new();

    public KnockSoak(int vehicles, int seed)
    {
        _random = new Random(seed);
        _fixture = new GameplayFixture();
        _fixture.StartRiding();
        _fixture.LetAdvertsPass();
        Vehicles = vehicles;
        _fixture.Gm.SetTrafficTarget(vehicles);
        ParticleSystemsAtStart = ActiveParticleSystems();
    }

    public GameEngine Engine => _fixture.Engine;

    public TrafficLaneManager Manager => TrafficLaneManager.Instance!;

    public int Vehicles { get; }

    public int Knocks { get; private set; }

    /// <summary>Knocks after which the vehicle was a physical car for at least a second (or still is).</summary>
    public int KnocksPhysicalASecond { get; private set; }

    /// <summary>Knocks undone within a second.</summary>
    public int KnocksUndone { get; private set; }

    /// <summary>The largest move of a vehicle in view in one frame beyond what its speed (or its lane's) carried it.</summary>
    public float LargestJumpInView { get; private set; }

    public Vector3 LargestJumpAt { get; private set; }

    public string JumpNote { get; private set; } = "";

    /// <summary>Height of a knocked vehicle's centre of mass off the ground under it from which it counts as flung into the air.</summary>
    public const float AirborneAbove = 1.6f;

    /// <summary>Knocked vehicles that went faster than 30 m/s, or whose centre of mass rose more than <see cref="AirborneAbove"/> off the ground under them.</summary>
    public int Faster30 { get; private set; }

    public int Flung { get; private set; }

    public float TopSpeed { get; private set; }

    public float TopRise { get; private set; }

    public int ParticleSystemsAtStart { get; }

    private static readonly int GroundMask = Layers.DefaultCastMask & ~Layers.Bit(Layers.Traffic) & ~Layers.Bit(Layers.Player) & ~Layers.Bit(Layers.Effects)
        & ~Layers.Bit(Layers.Triggers) & ~Layers.Bit(Layers.Pickups);

    public int MostWrecks { get; private set; }

    public int Wrecks => Manager.CarObjects.Count(c => c.CarHandler is { IsDestroyed: true });

    /// <summary>Smoke, flames and explosions the damaged vehicles hold now.</summary>
    public int EffectsHeld => Manager.CarObjects.Sum(c => c.CarHandler is { } h
        ? (h.SmokeParticles is null ? 0 : 1) + (h.FireParticles is null ? 0 : 1) + (h.Explosion is null ? 0 : 1)
        : 0);

    public int ActiveParticleSystems() => Engine.FindAll<ParticleSystem>().Count(p => p.Object.IsActiveInTree);

    private float _clock;
    private float _sinceKnock;
    private float _sinceCandidate;
    private float _unwatchedUntil;
    private readonly HashSet<AICarHandler> _fast = new();
    private readonly HashSet<AICarHandler> _risen = new();

    public void Run(float seconds)
    {
        int frames = (int)(seconds / GameTestHost.Step);
        for (int f = 0; f < frames; f++)
        {
            _sinceKnock += GameTestHost.Step;
            if (_sinceKnock >= KnockInterval)
            {
                _sinceKnock = 0f;
                KnockNearest();
            }

            Engine.Frame(GameTestHost.Step);
            _clock += GameTestHost.Step;
            Watch();
        }
    }

    private RigidBody Bike => _fixture.Gm.bikeScript!.Body!;

    private void KnockNearest()
    {
        Vector3 bike = Bike.Position;
        VehicleTrafficData? best = null;
        float bestD2 = KnockReach * KnockReach;
        foreach (VehicleTrafficData c in Manager.CarObjects)
        {
            if (c is { IsOnRoad: true, VehicleRigidbody: { } body, CarHandler: { IsDestroyed: false } h } && h.TimeSinceLastImpact >= AICarHandler.ImpactInterval
                && body.Position.Y > -1000f)
            {
                float d2 = Vector3.DistanceSquared(body.Position, bike);
                if (d2 < bestD2)
                {
                    bestD2 = d2;
                    best = c;
                }
            }
        }

        if (best is null)
        {
            _sinceCandidate += KnockInterval;
            if (_sinceCandidate >= 4f)
            {
                MoveBikeIntoTraffic();
            }

            return;
        }

        _sinceCandidate = 0f;
        RigidBody car = best.VehicleRigidbody!;
        AICarHandler handler = best.CarHandler!;
        float speed = 6f + (float)_random.NextDouble() * 8f;
        handler.OnImpact(true, speed, car.Position, Layers.Player);
        if (best.IsOnRoad)
        {
            return;
        }

        Vector3 side = car.Transform.Right * (_random.Next(2) == 0 ? -1f : 1f);
        car.Velocity += side * (speed * 0.5f);
        Knocks++;
        if (!_open.ContainsKey(handler))
        {
            _open[handler] = (_clock, car.Position.Y, false);
        }
    }

    /// <summary>Puts the motorbike at a standstill in the lane of a vehicle in range, a little ahead of it.</summary>
    private void MoveBikeIntoTraffic()
    {
        List<VehicleTrafficData> near = Manager.CarObjects
            .Where(c => c is { IsOnRoad: true, VehicleRigidbody: { } b, CarHandler.IsDestroyed: false } && b.Position.Y > -1000f).ToList();
        if (near.Count == 0)
        {
            return;
        }

        // A free spot a little ahead of one of them: the motorbike dropped onto a vehicle would shove it into the air.
        Vector3 spot = Vector3.Zero;
        Transform? t = null;
        for (int attempt = 0; attempt < 20 && t is null; attempt++)
        {
            Transform candidate = near[_random.Next(near.Count)].VehicleRigidbody!.Transform;
            spot = candidate.Position + candidate.Forward * 14f;
            bool free = Manager.CarObjects.All(c => c.VehicleRigidbody is not { } b || Vector3.DistanceSquared(b.Position, spot) > 8f * 8f);
            t = free ? candidate : null;
        }

        if (t is null)
        {
            return;
        }

        Bike.Position = spot + new Vector3(0f, 0.6f, 0f);
        Bike.Rotation = t.Rotation;
        Bike.Velocity = Vector3.Zero;
        Bike.AngularVelocity = Vector3.Zero;
        _sinceCandidate = 0f;
        // The camera swings round to the motorbike's new place before anything is watched from it.
        _moves.Clear();
        _unwatchedUntil = _clock + 3f;
    }

    private void Watch()
    {
        foreach (VehicleTrafficData c in Manager.CarObjects)
        {
            if (c.VehicleRigidbody is not { } body || c.VehicleObj is null)
            {
                _moves.Track(c, out _, out _, out _);
                continue;
            }

            float speed = body.IsKinematic ? 0f : body.Velocity.Length();
            if (_moves.Track(c, out Vector3 from, out Vector3 now, out float jump) && now.Y > -1000f && _clock >= _unwatchedUntil && from.Y > -1000f
                && Manager.IsInPlayerView(from) && Manager.IsInPlayerView(now) && jump > LargestJumpInView)
            {
                LargestJumpInView = jump;
                LargestJumpAt = now;
                JumpNote = $"from {from}, on its lane {c.IsOnRoad}, at {_clock:0.0} s";
            }

            if (c.CarHandler is { } h && _open.TryGetValue(h, out var knock))
            {
                if (!body.IsKinematic)
                {
                    TopSpeed = FloatMath.Max(TopSpeed, speed);
                    if (speed > 30f && _fast.Add(h))
                    {
                        Faster30++;
                    }

                    // Height of its centre of mass above what is under it (the road, a kerb, a ramp
                    // it drives over): a car at rest has it about half a metre up, one rolled onto
                    // its side or roof a little more; only one in the air has it higher.
                    Vector3 centre = body.WorldCenterOfMass;
                    // Rising over a ramp is not being thrown, nor is dropping off the quay (with the
                    // harbour floor far below): both the ground and the knock's height count.
                    float clearance = Engine.Physics.CastRay(centre, -WorldAxes.Up, 40f, GroundMask, out RayHit ground)
                        ? FloatMath.Min(centre.Y - ground.Point.Y, centre.Y - knock.StartY)
                        : 0f;
                    TopRise = FloatMath.Max(TopRise, clearance);
                    if (clearance > AirborneAbove && _risen.Add(h))
                    {
                        Flung++;
                    }
                }

                if (!knock.Counted && (c.IsOnRoad || _clock - knock.Start >= 1f))
                {
                    if (_clock - knock.Start >= 1f)
                    {
                        KnocksPhysicalASecond++;
                    }
                    else
                    {
                        KnocksUndone++;
                    }

                    _open[h] = knock with { Counted = true };
                }

                if (c.IsOnRoad)
                {
                    _open.Remove(h);
                    _fast.Remove(h);
                    _risen.Remove(h);
                }
            }
        }

        MostWrecks = Math.Max(MostWrecks, Wrecks);
    }

    public void Dispose() => _fixture.Dispose();
}
