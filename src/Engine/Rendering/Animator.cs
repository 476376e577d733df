using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>A pose of a transform at a moment of a clip.</summary>
/// <param name="Time">Seconds from the start of the clip.</param>
/// <param name="Position">Local position.</param>
/// <param name="EulerDegrees">Local rotation in degrees.</param>
/// <param name="Scale">Local scale.</param>
public readonly record struct AnimationKey(float Time, Vector3 Position, Vector3 EulerDegrees, Vector3 Scale);

/// <summary>A short animation of one transform: poses at moments, blended in between.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationKey> _keys = new();
    private Quaternion[] _rotations = Array.Empty<Quaternion>();

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Repeat while its parameter is true; otherwise it runs forward while true and back while false.</summary>
    public bool Loop { get; }

    /// <summary>Seconds from the first key to the last.</summary>
    public float Length => _keys.Count == 0 ? 0f : _keys[^1].Time;

    public IReadOnlyList<AnimationKey> Keys => _keys;

    /// <summary>Adds a key; keys are kept in time order.</summary>
    public AnimationClip Key(float time, Vector3 position, Vector3 eulerAngles, Vector3? scale = null)
    {
        var key = new AnimationKey(FloatMath.Max(0f, time), position, eulerAngles, scale ?? Vector3.One);
        int at = _keys.FindLastIndex(k => k.Time <= key.Time) + 1;
        _keys.Insert(at, key);
        _rotations = new Quaternion[_keys.Count];
        for (int i = 0; i < _keys.Count; i++)
        {
            _rotations[i] = Angles.FromEuler(_keys[i].EulerDegrees);
        }

        return this;
    }

    /// <summary>The pose at <paramref name="time"/> seconds (held at the ends).</summary>
    public void Sample(float time, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (_keys.Count == 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            scale = Vector3.One;
            return;
        }

        int next = 0;
        while (next < _keys.Count && _keys[next].Time < time)
        {
            next++;
        }

        if (next == 0 || next == _keys.Count)
        {
            int i = next == 0 ? 0 : _keys.Count - 1;
            position = _keys[i].Position;
            rotation = _rotations[i];
            scale = _keys[i].Scale;
            return;
        }

        AnimationKey a = _keys[next - 1];
        AnimationKey b = _keys[next];
        float t = b.Time > a.Time ? (time - a.Time) / (b.Time - a.Time) : 1f;
        position = Vector3.Lerp(a.Position, b.Position, t);
        rotation = Quaternion.Slerp(_rotations[next - 1], _rotations[next], t);
        scale = Vector3.Lerp(a.Scale, b.Scale, t);
    }
}

/// <summary>
/// Boolean parameters that drive animations made in code: a clip bound to a parameter moves a
/// transform (this object's or a child's), and a handler bound to a parameter is told each time
/// its value changes.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _values = new();
    private readonly List<ClipBinding> _clips = new();
    private readonly List<(string Parameter, Action<bool> Handler)> _handlers = new();

    /// <summary>Playback speed of every clip.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The value of a parameter; false when it was never set.</summary>
    public bool GetBool(string name) => _values.TryGetValue(name, out bool v) && v;

    /// <summary>Sets a parameter and tells its handlers when the value changed.</summary>
    public void SetBool(string name, bool value)
    {
        bool old = GetBool(name);
        _values[name] = value;
        if (old == value)
        {
            return;
        }

        foreach ((string parameter, Action<bool> handler) in _handlers)
        {
            if (parameter == name)
            {
                try
                {
                    handler(value);
                }
                catch (Exception e)
                {
                    Engine.ReportError(this, $"handler of '{name}'", e);
                }
            }
        }
    }

    /// <summary>Calls <paramref name="handler"/> with the new value each time the parameter changes.</summary>
    public void Bind(string parameter, Action<bool> handler) => _handlers.Add((parameter, handler));

    /// <summary>
    /// Plays <paramref name="clip"/> on <paramref name="target"/> (this object when null): a looping
    /// clip repeats while the parameter is true and returns to its first pose when it is false; any
    /// other clip runs forward while true and back while false.
    /// </summary>
    public void Bind(string parameter, AnimationClip clip, Transform? target = null) =>
        _clips.Add(new ClipBinding(parameter, clip, target ?? Transform));

    /// <summary>The playback time of the first clip bound to a parameter.</summary>
    public float ClipTime(string parameter)
    {
        foreach (ClipBinding b in _clips)
        {
            if (b.Parameter == parameter)
            {
                return b.Time;
            }
        }

        return 0f;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime * Speed;
        foreach (ClipBinding b in _clips)
        {
            bool on = GetBool(b.Parameter);
            float length = b.Clip.Length;
            float time = b.Time;
            if (b.Clip.Loop)
            {
                time = on && length > 0f ? (time + dt) % length : 0f;
            }
            else
            {
                time = Math.Clamp(time + (on ? dt : -dt), 0f, length);
            }

            if (time == b.Time && b.Applied)
            {
                continue;
            }

            b.Time = time;
            b.Applied = true;
            b.Clip.Sample(time, out Vector3 p, out Quaternion r, out Vector3 s);
            b.Target.LocalPosition = p;
            b.Target.LocalRotation = r;
            b.Target.LocalScale = s;
        }
    }

    private sealed class ClipBinding(string parameter, AnimationClip clip, Transform target)
    {
        public string Parameter { get; } = parameter;

        public AnimationClip Clip { get; } = clip;

        public Transform Target { get; } = target;

        public float Time { get; set; }

        public bool Applied { get; set; }
    }
}
