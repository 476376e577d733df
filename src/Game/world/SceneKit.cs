using System.Numerics;
using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>Small helpers for putting scene content together in code.</summary>
public static class SceneKit
{
    /// <summary>An empty object under <paramref name="parent"/> at a local position.</summary>
    public static SceneObject Empty(GameEngine engine, string name, Transform? parent, Vector3 position = default)
    {
        SceneObject o = engine.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>A drawn primitive (no collider): a 1 m box, cylinder or sphere scaled to <paramref name="size"/>.</summary>
    public static SceneObject Shape(GameEngine engine, string name, Transform? parent, PrimitiveKind kind, Vector3 position, Vector3 size,
        Material material, int layer = Layers.Default, Quaternion? rotation = null)
    {
        SceneObject o = engine.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        // The cylinder and capsule primitives are 2 m tall; scale so that size.Y is the height.
        o.Transform.LocalScale = kind is PrimitiveKind.Cylinder or PrimitiveKind.Capsule
            ? new Vector3(size.X, size.Y / 2f, size.Z)
            : kind == PrimitiveKind.Plane ? size / 10f : size;
        o.Add<MeshRenderer>().Set(kind, material);
        return o;
    }

    /// <summary>A drawn box with a matching static box collider.</summary>
    public static SceneObject SolidBox(GameEngine engine, string name, Transform? parent, Vector3 position, Vector3 size,
        Material material, int layer, Quaternion? rotation = null)
    {
        SceneObject o = Shape(engine, name, parent, PrimitiveKind.Box, position, size, material, layer, rotation);
        o.Add<BoxCollider>().Size = Vector3.One;
        return o;
    }

    /// <summary>A static box collider with nothing drawn.</summary>
    public static SceneObject ColliderBox(GameEngine engine, string name, Transform? parent, Vector3 center, Vector3 size, int layer,
        bool trigger = false, string tag = "Untagged")
    {
        SceneObject o = engine.CreateObject(name, parent);
        o.Layer = layer;
        o.Tag = tag;
        o.Transform.LocalPosition = center;
        var box = o.Add<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public static Material Lit(string hex) => new(Color.FromHex(hex));

    public static Material Glow(Color color, float strength = 0.9f) => new(color) { Emissive = color * strength };
}
