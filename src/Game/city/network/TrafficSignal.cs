using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>
/// One traffic light's fixed programme running over the intersection paths it controls: each
/// phase gives every link a state (r red, y yellow, u red-yellow: no vehicle enters; g green
/// that gives way; G green with right of way; o, O off: the ordinary rules). At a change of phase
/// the paths' flags are set and the intersection is told, so that vehicles resting at its stop
/// lines look again. Nothing here stops the player's motorbike.
/// </summary>
public sealed class TrafficSignal
{
    private readonly NetworkSignalProgramme _programme;
    private readonly (TrafficLaneData Path, int Link)[] _paths;
    private readonly TrafficRoadData[] _roads;
    private readonly float _cycle;
    private float _time;

    public TrafficSignal(NetworkSignalProgramme programme, (TrafficLaneData Path, int Link)[] paths, TrafficRoadData[] roads)
    {
        _programme = programme;
        _paths = paths;
        _roads = roads;
        _cycle = programme.CycleSeconds;
        _time = ((programme.Offset % _cycle) + _cycle) % _cycle;
        Phase = -1;
    }

    public string Id => _programme.Id;

    /// <summary>The phase showing now (its index in the programme).</summary>
    public int Phase { get; private set; }

    /// <summary>Raised at every change of phase.</summary>
    public int Version { get; private set; }

    /// <summary>The state a link shows now ('o' for a link the phase does not name).</summary>
    public char StateOf(int link)
    {
        string state = _programme.Phases[Phase].State;
        return link >= 0 && link < state.Length ? state[link] : 'o';
    }

    /// <summary>Moves the programme on by <paramref name="dt"/> seconds and applies a new phase.</summary>
    public void Advance(float dt)
    {
        _time += dt;
        if (_time >= _cycle)
        {
            _time %= _cycle;
        }

        float t = _time;
        int phase = 0;
        List<NetworkSignalPhase> phases = _programme.Phases;
        while (phase < phases.Count - 1 && t >= phases[phase].Duration)
        {
            t -= phases[phase].Duration;
            phase++;
        }

        if (phase == Phase)
        {
            return;
        }

        Phase = phase;
        Version++;
        for (int i = 0; i < _paths.Length; i++)
        {
            (TrafficLaneData path, int link) = _paths[i];
            char c = StateOf(link);
            path.SignalStop = c is 'r' or 'y' or 'u';
            path.GiveWay = c is 'g' or 'o' or 's';
        }

        for (int i = 0; i < _roads.Length; i++)
        {
            _roads[i].Version++;
        }
    }
}

/// <summary>Runs a city's traffic lights with game time and shows their state on the lamps drawn at the stop lines.</summary>
public sealed class TrafficSignals : Component
{
    /// <summary>Lamp materials: lit and dark for red, amber and green.</summary>
    public static readonly Material RedOn = SceneKit.Glow(new Color(1f, 0.12f, 0.08f), 1.4f);
    public static readonly Material AmberOn = SceneKit.Glow(new Color(1f, 0.7f, 0.1f), 1.4f);
    public static readonly Material GreenOn = SceneKit.Glow(new Color(0.2f, 1f, 0.35f), 1.4f);
    public static readonly Material LampOff = SceneKit.Lit("#1C1E22", "Lamp off");

    private readonly List<TrafficSignal> _signals = new();
    private readonly List<Head> _heads = new();
    private int[] _shown = Array.Empty<int>();

    /// <summary>A lamp head: which light and link it shows, and its three lamps.</summary>
    public readonly record struct Head(int Signal, int Link, MeshRenderer Red, MeshRenderer Amber, MeshRenderer Green);

    public IReadOnlyList<TrafficSignal> Signals => _signals;

    public void Add(TrafficSignal signal) => _signals.Add(signal);

    public void AddHead(Head head) => _heads.Add(head);

    /// <summary>Moves every light on (what the frame does with game time; tests call it with a fixed step).</summary>
    public void Advance(float dt)
    {
        if (_shown.Length != _signals.Count)
        {
            _shown = new int[_signals.Count];
            Array.Fill(_shown, -1);
        }

        bool changed = false;
        for (int i = 0; i < _signals.Count; i++)
        {
            _signals[i].Advance(dt);
            changed |= _shown[i] != _signals[i].Version;
            _shown[i] = _signals[i].Version;
        }

        if (!changed)
        {
            return;
        }

        for (int h = 0; h < _heads.Count; h++)
        {
            Head head = _heads[h];
            char c = _signals[head.Signal].StateOf(head.Link);
            int look = c switch { 'r' => 0, 'y' => 1, 'u' => 3, 'g' or 'G' => 2, _ => 4 };
            head.Red.Material = look is 0 or 3 ? RedOn : LampOff;
            head.Amber.Material = look is 1 or 3 or 4 ? AmberOn : LampOff;
            head.Green.Material = look == 2 ? GreenOn : LampOff;
        }
    }

    protected override void OnFrame() => Advance(Time.DeltaTime);
}
