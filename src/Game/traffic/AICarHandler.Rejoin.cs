using System.Collections;
using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

// The route back to the lane: worked out over many frames on the navigation mesh, snapped to
// the road and moved in from the kerb, then published for the driving to follow.
public sealed partial class AICarHandler
{
    public const string SamplePositionError = "Failed to SamplePosition D:";
    public const string GroundAlignmentError = "Failed to hit ground alignment raycast!";
    public const string FinalPointError = "Failed to raycast final point. Final point not added to path list!";

    /// <summary>Seconds between leaving the lane and the first route generation.</summary>
    public const float RejoinDelay = 2f;

    /// <summary>Longest piece of the coarse path between two route samples.</summary>
    public const float SplitLength = 20f;

    /// <summary>How many route generations have been published (for tests and the soak).</summary>
    [NotCopied]
    public int RoutesPublished;

    /// <summary>How many times the vehicle has left its lane, and how many drives back have ended on it.</summary>
    [NotCopied]
    public int TimesDetached;

    [NotCopied]
    public int TimesRejoined;

    /// <summary>How many times the manager has reset the vehicle (putting it back on its lane from afar among them).</summary>
    [NotCopied]
    public int TimesReset;

    private static readonly Wait RejoinWait = Wait.Seconds(RejoinDelay);

    /// <summary>The vehicle's drives back to the lane, each with its routine (resting between drives).</summary>
    [NotCopied]
    private readonly List<RouteJob> _rejoinJobs = new();

    /// <summary>Route lists handed back by finished generations, when no traffic manager keeps them for all vehicles.</summary>
    [NotCopied]
    private readonly Stack<RouteScratch> _routeScratch = new();

    /// <summary>
    /// Where finished generations hand their lists back: the traffic manager's, shared by every
    /// vehicle (vehicles knocked off their lanes for the first time then take lists already grown
    /// by others), or the vehicle's own without one.
    /// </summary>
    private Stack<RouteScratch> RouteScratches => TrafficLaneManager.Instance?.RouteScratches ?? _routeScratch;

    /// <summary>
    /// Starts a drive back to the lane: two seconds after the vehicle left it, routes back are
    /// worked out one after another (one routine for both). A routine of the vehicle's that rests
    /// since its last drive takes it. When every one the vehicle has is still busy, as when it is
    /// hit again while working one out, the traffic lends one of its shared drives, and only
    /// without one is a new routine made: each hit has a routine of its own as before.
    /// </summary>
    public void StartRejoin()
    {
        RouteJob? job = IdleRejoinJob() ?? TrafficLaneManager.Instance?.TakeSharedDrive();
        if (job is null)
        {
            job = new RouteJob { Reusable = true };
            _rejoinJobs.Add(job);
        }

        job.Handler = this;
        job.Destination = Transform.Position;
        job.ForKnock = TimesDetached;
        job.UntilOnLane = true;
        job.AfterRejoinDelay = true;
        job.Busy = true;
        // A shared drive's routine is the traffic's, and the traffic wakes it.
        if (job.Routine?.Owner.WakeRoutine(job.Routine) != true)
        {
            if (job.Shared)
            {
                // The traffic's routine has been stopped: the drive is the vehicle's from now on.
                job.ReturnTo = null;
                _rejoinJobs.Add(job);
            }

            job.Routine = StartRoutine(RouteWork(job));
        }
    }

    /// <summary>
    /// A drive back to the lane for any vehicle, run by a routine of <paramref name="keeper"/>'s
    /// that rests between drives and goes back to <paramref name="spares"/> after each.
    /// </summary>
    internal static RouteJob MakeSharedDrive(Component keeper, Stack<RouteJob> spares)
    {
        var job = new RouteJob { Reusable = true, ReturnTo = spares };
        job.Routine = keeper.StartRoutine(RouteWork(job));
        return job;
    }

    /// <summary>
    /// Gets the vehicle's first drives back to the lane ready when its object is made: routines
    /// and their jobs, resting until knocks wake them. Made here, with the object, a vehicle
    /// knocked off its lane in the middle of a ride allocates nothing, and neither does one
    /// knocked again while it still works out its way back (in a pile-up, a common case), which
    /// takes the second.
    /// </summary>
    private void PrepareRejoin()
    {
        if (_rejoinJobs.Count > 0 || IsDestroyed || !Object.IsActiveInTree)
        {
            return;
        }

        for (int i = 0; i < RejoinsReady; i++)
        {
            var job = new RouteJob { Reusable = true, Handler = this };
            _rejoinJobs.Add(job);
            job.Routine = StartRoutine(RouteWork(job));
        }
    }

    /// <summary>Drives back to the lane made ready with the vehicle object.</summary>
    public const int RejoinsReady = 2;

    /// <summary>A job of the vehicle's that is not working out a route (a resting or ended one), or null when all are busy.</summary>
    private RouteJob? IdleRejoinJob()
    {
        for (int i = 0; i < _rejoinJobs.Count; i++)
        {
            RouteJob candidate = _rejoinJobs[i];
            if (!candidate.Busy || candidate.Routine is null or { IsDone: true })
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Works out the route to <paramref name="Destination"/>, at most one ray cast or one short group
    /// of mesh queries per frame, and publishes it; then, unless <paramref name="untilOnLane"/> is
    /// false, the next one while the vehicle is still off its lane. With <paramref name="afterRejoinDelay"/>
    /// it first waits <see cref="RejoinDelay"/> and heads for where the lane record says the vehicle
    /// should stand by then.
    /// </summary>
    public IEnumerator GeneratePath(Vector3 Destination, bool untilOnLane = true, bool afterRejoinDelay = false) =>
        RouteWork(new RouteJob
        {
            Handler = this, Destination = Destination, ForKnock = TimesDetached, UntilOnLane = untilOnLane, AfterRejoinDelay = afterRejoinDelay,
            Busy = true,
        });

    /// <summary>
    /// The work of <see cref="GeneratePath"/> for <paramref name="job"/>; a reusable job's routine
    /// then rests until it is woken for the next one, instead of ending. It rests first too when it
    /// starts without work (made ahead of the first knock).
    /// </summary>
    private static IEnumerator RouteWork(RouteJob job)
    {
        while (true)
        {
            if (!job.Busy)
            {
                yield return Wait.UntilWoken;
                continue;
            }

            // A shared job serves whichever vehicle took it last.
            AICarHandler h = job.Handler!;
            Vector3 Destination = job.Destination;
            bool untilOnLane = job.UntilOnLane;
            if (job.AfterRejoinDelay)
            {
                yield return RejoinWait;
                if (job.Abandoned)
                {
                    goto Finished;
                }

                Destination = h.SelfVehicleData?.LastTargetPosition ?? h.Transform.Position;
            }

            NavigationMesh? mesh = h.Engine.Navigation;
            PhysicsWorld physics = h.Engine.Physics;
            if (mesh is null)
            {
                goto Finished;
            }

            while (true)
            {
                // 1-2. Start and end on the ground and on the mesh.
                if (!physics.CastRay(h.Transform.Position + new Vector3(0f, 5f, 0f), -WorldAxes.Up, 100f, out RayHit startHit)
                    || !mesh.NearestPoint(startHit.Point, 100f, out NavPoint StartPointHitNav))
                {
                    goto Finished;
                }

                yield return Wait.NextFrame;
                if (job.Abandoned)
                {
                    goto Finished;
                }

                if (!physics.CastRay(Destination + new Vector3(0f, 5f, 0f), -WorldAxes.Up, 100f, out RayHit endHit)
                    || !mesh.NearestPoint(endHit.Point, 100f, out NavPoint EndPointHitNav))
                {
                    goto Finished;
                }

                yield return Wait.NextFrame;
                if (job.Abandoned)
                {
                    goto Finished;
                }

                // 3. The coarse path. The lists of a generation are kept for the vehicle's next one.
                RouteScratch scratch = h.TakeRouteScratch();
                NavPath TemporaryPath = scratch.Coarse;
                if (mesh.FindPath(StartPointHitNav.Position, EndPointHitNav.Position, TemporaryPath) == NavPathStatus.Invalid || TemporaryPath.Corners.Count == 0)
                {
                    h.RouteScratches.Push(scratch);
                    goto Finished;
                }

                yield return Wait.NextFrame;
                if (job.Abandoned)
                {
                    goto Finished;
                }

                // 4. Points along the road, no more than 20 m apart.
                int roadMask = Layers.Bit(Layers.Road);
                List<Vector3> FinalPaths = scratch.Samples;
                Vector3 LastPos = TemporaryPath.Corners[0];
                for (int i = 1; i < TemporaryPath.Corners.Count; i++)
                {
                    Vector3 c = TemporaryPath.Corners[i];
                    int WantedSplits = (int)FloatMath.Ceiling(Vector3.Distance(LastPos, c) / SplitLength);
                    float LastY = float.MinValue;
                    for (int Split = 0; Split < WantedSplits; Split++)
                    {
                        Vector3 probe = SplitPoint(LastPos, c, Split, WantedSplits, LastY);
                        if (physics.CastRay(probe, -WorldAxes.Up, 50f, roadMask, out RayHit down))
                        {
                            probe = down.Point;
                        }
                        else if (physics.CastRay(probe, WorldAxes.Up, 50f, roadMask, out RayHit up))
                        {
                            probe = up.Point;
                        }

                        if (mesh.NearestPoint(probe, 50f, out NavPoint sample))
                        {
                            FinalPaths.Add(sample.Position);
                            LastY = sample.Position.Y;
                        }
                        else
                        {
                            h.Log.Error(SamplePositionError, h.Object);
                        }

                        yield return Wait.NextFrame;
                        if (job.Abandoned)
                        {
                            goto Finished;
                        }
                    }

                    LastPos = c;
                }

                // 5. Each point moved in from the nearest kerb, a quarter or three quarters across the road.
                List<Vector3> PathTempStorage = scratch.Points;
                for (int i = 0; i < FinalPaths.Count; i++)
                {
                    Vector3 p = FinalPaths[i];
                    if (!mesh.NearestKerb(p, out NavEdgeHit edge) || !mesh.NearestPoint(edge.Position, 10f, out NavPoint closest))
                    {
                        continue;
                    }

                    Vector3 ClosestEdge = closest.Position;
                    Vector3 OffMeshPositions = Vector3.Zero;
                    int count = 0;
                    float angleSum = 0f;
                    Vector3 ForwardComparedToPrevious = PathTempStorage.Count == 0
                        ? -h.Transform.Forward
                        : SafeNormalize(PathTempStorage[^1] - ClosestEdge);
                    for (int angle = 0; angle < 360; angle += 30)
                    {
                        Vector3 around = Vector3.Transform(ForwardComparedToPrevious, Quaternion.CreateFromAxisAngle(WorldAxes.Up, angle * Angles.Deg2Rad));
                        Vector3 from = ClosestEdge + around * 2f + new Vector3(0f, 5f, 0f);
                        if (physics.CastRay(from, -WorldAxes.Up, 50f, out RayHit ground))
                        {
                            if (!mesh.NearestPoint(ground.Point, 1f, out _))
                            {
                                OffMeshPositions += ground.Point;
                                angleSum += angle;
                                count++;
                            }
                        }
                        else
                        {
                            h.Log.Error(GroundAlignmentError, h.Object);
                        }

                        yield return Wait.NextFrame;
                        if (job.Abandoned)
                        {
                            goto Finished;
                        }
                    }

                    if (count > 0)
                    {
                        float MedianAngle = angleSum / count;
                        Vector3 mean = OffMeshPositions / count;
                        Vector3 across = ClosestEdge - new Vector3(mean.X, ClosestEdge.Y, mean.Z);
                        across.Y = 0f;
                        Vector3 DirToOtherEdge = SafeNormalize(across);
                        bool DiffEdgeFound = false;
                        for (int step = 1; step <= 4 && !DiffEdgeFound && DirToOtherEdge != Vector3.Zero; step++)
                        {
                            Vector3 q = ClosestEdge + DirToOtherEdge * 5f * step;
                            if (mesh.NearestPoint(q, 5f, out NavPoint onMesh) && mesh.NearestKerb(onMesh.Position, out NavEdgeHit other)
                                && mesh.NearestPoint(other.Position, 10f, out NavPoint e) && Vector3.Distance(e.Position, ClosestEdge) >= 5f)
                            {
                                DiffEdgeFound = true;
                                float f = MedianAngle < 180f ? 0.25f : 0.75f;
                                if (mesh.NearestPoint(ClosestEdge + (e.Position - ClosestEdge) * f, 15f, out NavPoint routePoint))
                                {
                                    PathTempStorage.Add(routePoint.Position);
                                    yield return Wait.NextFrame;
                                    if (job.Abandoned)
                                    {
                                        goto Finished;
                                    }
                                }
                            }
                        }
                    }

                    yield return Wait.NextFrame;
                    if (job.Abandoned)
                    {
                        goto Finished;
                    }
                }

                // 6. The lane point itself, on the ground.
                if (physics.CastRay(Destination + new Vector3(0f, 3f, 0f), -WorldAxes.Up, 50f, out RayHit final))
                {
                    PathTempStorage.Add(final.Point);
                }
                else
                {
                    h.Log.Error(FinalPointError, h.Object);
                }

                // 7. Publish: the driving restarts from the first point of the new route.
                AICarVehicleData d = h.PathData;
                d.GeneratedPath.Clear();
                d.GeneratedPath.AddRange(PathTempStorage);
                h.RouteScratches.Push(scratch);
                d.HasPathGenerated = true;
                d.CurPathId = 0;
                d.Path = null;
                d.RouteForKnock = job.ForKnock;
                h.RoutesPublished++;

                // 8. Still off the lane: the next route starts from where the vehicle is now, in the
                // same routine (a vehicle off its lane works out one route after another).
                // A job of an earlier knock stops here too: the vehicle's latest knock has a job of its own.
                if (!untilOnLane || h.SelfVehicleData is not { IsOnRoad: false } || h.IsDestroyed || job.ForKnock != h.TimesDetached)
                {
                    goto Finished;
                }

                Destination = h.SelfVehicleData.LastTargetPosition;
            }

        Finished:
            job.Busy = false;
            if (job.ReturnTo is { } spares)
            {
                // A shared drive lets go of the vehicle and waits among the traffic's spares.
                job.Handler = null;
                spares.Push(job);
            }

            if (!job.Reusable)
            {
                yield break;
            }
        }
    }

    /// <summary>What a route generation is asked for, for which vehicle, and the routine doing it.</summary>
    internal sealed class RouteJob
    {
        public AICarHandler? Handler;
        public Vector3 Destination;

        /// <summary>The vehicle's knock the routes of this job belong to.</summary>
        public int ForKnock = -1;

        public bool UntilOnLane;
        public bool AfterRejoinDelay;

        /// <summary>Rests until woken after each generation (a drive of the vehicle's), instead of ending.</summary>
        public bool Reusable;

        /// <summary>Set from the start of a generation to its end.</summary>
        public bool Busy;

        public Routine? Routine;

        /// <summary>The traffic's spares a shared drive goes back to after each drive; null for a vehicle's own.</summary>
        public Stack<RouteJob>? ReturnTo;

        public bool Shared => ReturnTo is not null;

        /// <summary>
        /// A shared drive whose vehicle has gone (its object destroyed or switched off) ends at its
        /// next step, as the vehicle's own routine would have been stopped then. (The handler's
        /// own IsDestroyed is its burnt state; the component's is asked here.)
        /// </summary>
        public bool Abandoned => ReturnTo is not null && (Handler is not Component live || live.IsDestroyed || !live.Object.IsActiveInTree);
    }

    /// <summary>
    /// The lists of a route generation: emptied ones handed back by an earlier generation, or new
    /// ones. Each generation has its own while it runs; one stopped half-way simply keeps its own.
    /// </summary>
    private RouteScratch TakeRouteScratch()
    {
        if (!RouteScratches.TryPop(out RouteScratch? scratch))
        {
            return new RouteScratch();
        }

        scratch.Coarse.Clear();
        scratch.Samples.Clear();
        scratch.Points.Clear();
        return scratch;
    }

    /// <summary>The lists one route generation fills: the coarse path, the road samples and the route points.</summary>
    internal sealed class RouteScratch
    {
        /// <summary>Points each list has room for from the start (a route back to the lane is a few dozen).</summary>
        public const int Room = 32;

        public readonly NavPath Coarse = new(Room);
        public readonly List<Vector3> Samples = new(Room);
        public readonly List<Vector3> Points = new(Room);
    }

    /// <summary>The probe point of piece <paramref name="split"/> of <paramref name="splits"/> between two corners.</summary>
    public static Vector3 SplitPoint(Vector3 from, Vector3 to, int split, int splits, float lastY)
    {
        float t = splits > 0 ? Math.Clamp(split / (float)splits, 0f, 1f) : 0f;
        float y = lastY == float.MinValue ? from.Y + (to.Y - from.Y) * t : lastY;
        return new Vector3(from.X + (to.X - from.X) * t, y, from.Z + (to.Z - from.Z) * t);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }
}
