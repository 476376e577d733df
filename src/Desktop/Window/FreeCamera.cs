/*
 * Toggle starts the camera at the main camera's pose and seeds the yaw and pitch from it; Update,
 * called with the frame's seconds, then rebuilds the rotation from those two angles and moves the
 * object.
 */
using System.Numerics;
using MotoPatrol.Engine;
using Raylib_cs;
using Transform = MotoPatrol.Engine.Transform;

namespace MotoPatrol.Desktop.Window;

/// <summary>A camera for looking around while testing (F4), moved by the keyboard and kept above every game camera.</summary>
internal sealed class FreeCamera
{
    private readonly GameEngine _engine;
    private SceneObject? _object;
    private float _yaw;
    private float _pitch;

    public FreeCamera(GameEngine engine) => _engine = engine;

    /// <summary>
    /// A destroyed object counts as off, so the next Toggle builds a new one.
    /// </summary>
    public bool Active => _object is { IsDestroyed: false, IsSelfActive: true };

    public void Toggle()
    {
        if (Active)
        {
            _object!.SetActive(false);
            return;
        }

        Camera? current = _engine.Rendering.MainCamera;
        if (_object is null || _object.IsDestroyed)
        {
            _object = _engine.CreateObject("Free camera");
            _engine.KeepAcrossLoads(_object);
            _object.Add<Camera>().Depth = float.MaxValue;
        }

        // With no main camera, the object keeps its last pose and angles.
        if (current is not null)
        {
            _object.Transform.SetPositionAndRotation(current.Transform.Position, current.Transform.Rotation);
            Vector3 e = current.Transform.EulerDegrees;
            // Wrapped to a signed angle for the clamp in Update: 350 becomes -10, where unwrapped
            // it would jump to 89.
            _pitch = Angles.Wrap180(e.X);
            _yaw = e.Y;
            _object.Get<Camera>()!.Far = current.Far;
        }

        _object.SetActive(true);
    }

    public void Update(float dt)
    {
        if (!Active)
        {
            return;
        }

        Transform t = _object!.Transform;
        float speed = Raylib.IsKeyDown(KeyboardKey.LeftShift) ? 40f : 10f;
        float turn = 90f * dt;
        _yaw += (Key(KeyboardKey.Right) - Key(KeyboardKey.Left)) * turn;
        // Stopping short of 90 keeps the view from tipping over the vertical.
        _pitch = Math.Clamp(_pitch + (Key(KeyboardKey.Down) - Key(KeyboardKey.Up)) * turn, -89f, 89f);
        t.Rotation = Angles.FromEuler(_pitch, _yaw, 0f);
        // W/S and A/D follow the view; E/Q stay on the world's vertical whatever the pitch.
        Vector3 move = t.Forward * (Key(KeyboardKey.W) - Key(KeyboardKey.S)) +
                       t.Right * (Key(KeyboardKey.D) - Key(KeyboardKey.A)) +
                       WorldAxes.Up * (Key(KeyboardKey.E) - Key(KeyboardKey.Q));
        t.Position += move * speed * dt;
    }

    private static float Key(KeyboardKey k) => Raylib.IsKeyDown(k) ? 1f : 0f;
}
