using System.Numerics;
using MotoPatrol.Engine;
using static MotoPatrol.Game.SceneKit;

namespace MotoPatrol.Game;

/// <summary>
/// Soft chevrons on the road along the next few hundred metres of the way to a mission's
/// objective, in the right-hand lane, pointing the way. The chevrons are made once and moved
/// every frame; the settings can switch them off.
/// </summary>
public sealed class RouteLine : Component
{
    /// <summary>Chevrons on the road at most.</summary>
    public const int Count = 30;

    /// <summary>Metres between two chevrons.</summary>
    public const float Spacing = 9f;

    /// <summary>Metres ahead of the motorbike to the first chevron.</summary>
    public const float FirstAhead = 8f;

    /// <summary>Height of the chevrons over the road, m.</summary>
    public const float Lift = 0.07f;

    private static readonly Material ChevronGlow = Glow(new Color(0.3f, 1f, 0.45f), 0.7f);

    /// <summary>The chevrons, each a pair of arms.</summary>
    public Transform[] chevrons = Array.Empty<Transform>();

    /// <summary>How many chevrons are on the road now.</summary>
    public int Shown { get; private set; }

    /// <summary>Makes the line's object with its chevrons, all hidden.</summary>
    public static RouteLine Build(GameEngine engine)
    {
        SceneObject root = engine.CreateObject("Route line");
        var line = root.Add<RouteLine>();
        line.chevrons = new Transform[Count];
        for (int i = 0; i < Count; i++)
        {
            SceneObject c = engine.CreateObject("Route chevron " + i, root.Transform);
            c.Layer = Layers.Effects;
            // Two arms meeting at the front: a V lying on the road, its tip in the direction of the way.
            Shape(engine, "Left arm", c.Transform, PrimitiveKind.Box, new Vector3(-0.95f, 0f, -0.9f), new Vector3(0.55f, 0.03f, 2.8f), ChevronGlow,
                Layers.Effects, Angles.FromEuler(0f, 40f, 0f));
            Shape(engine, "Right arm", c.Transform, PrimitiveKind.Box, new Vector3(0.95f, 0f, -0.9f), new Vector3(0.55f, 0.03f, 2.8f), ChevronGlow,
                Layers.Effects, Angles.FromEuler(0f, -40f, 0f));
            c.SetActive(false);
            line.chevrons[i] = c.Transform;
        }

        return line;
    }

    protected override void OnLateFrame()
    {
        GameManager? gm = GameManager.Instance;
        StreetRoute? route = gm is { mission_continue: true, RouteLineOn: true, Player: not null }
            ? gm.mapObjNavi?.Get<MissionNavigator>()?.Route
            : null;
        int shown = 0;
        if (route is not null)
        {
            // The way starts on the road beside the motorbike, so its distances count from there.
            for (; shown < chevrons.Length; shown++)
            {
                if (!route.PointAlong(FirstAhead + shown * Spacing, out Vector3 p, out Vector3 along))
                {
                    break;
                }

                var right = new Vector3(along.Z, 0f, -along.X);
                Transform c = chevrons[shown];
                // A town's way runs on the lanes' centre lines already; the built-in city's on the roads' middles.
                c.Position = new Vector3(p.X, Lift, p.Z) + (route.OnLaneCentres ? Vector3.Zero : right * (CityPlan.LaneWidth * 0.5f));
                c.Rotation = Angles.LookRotation(along, WorldAxes.Up);
                if (!c.Object.IsSelfActive)
                {
                    c.Object.SetActive(true);
                }
            }
        }

        for (int i = shown; i < chevrons.Length; i++)
        {
            if (chevrons[i].Object.IsSelfActive)
            {
                chevrons[i].Object.SetActive(false);
            }
        }

        Shown = shown;
    }
}
