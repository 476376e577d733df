using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>The sun's shadow casters around the main camera, gathered from the render grid.</summary>
public sealed partial class RenderSystem
{
    private readonly Dictionary<Mesh, DrawBatch> _shadowBatches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _shadowDropped = new();

    /// <summary>The sun's view of the near area and its casters, rebuilt each frame (inactive when the quality level casts no shadows).</summary>
    public ShadowView Shadows { get; } = new();

    private void BuildShadows()
    {
        float strength = ShadowView.StrengthFor(Environment.SunIntensity, Environment.SunDirection);
        Camera? main = _main;
        // Without a backend nothing draws the map: headless runs skip the gathering.
        bool active = Quality.Shadows && Shadows.Allowed && strength > 0.01f && main is not null && Backend is not null;
        Shadows.Begin(active, strength);
        foreach (DrawBatch b in _shadowBatches.Values)
        {
            b.Clear();
        }

        if (active)
        {
            // The square reaches a little behind the camera and mostly ahead of it, where the view looks.
            Vector3 eye = main!.Transform.Position;
            Vector3 forward = main.Transform.Forward;
            var flat = new Vector3(forward.X, 0f, forward.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
            // On the ground: a high camera's shadows fall far below it, not at its height.
            Vector3 focus = eye + flat * (Shadows.HalfSize * 0.55f);
            focus.Y = FloatMath.Min(focus.Y, Shadows.GroundHeight);
            Shadows.Place(focus, Environment.SunDirection);
            List<RenderCell> cells = _grid.Cells;
            for (int k = 0; k < cells.Count; k++)
            {
                RenderCell cell = cells[k];
                if ((cell.Members.Count > 0 || cell.Statics.Count > 0) && Shadows.Overlaps(cell.Box))
                {
                    GatherCasters(cell);
                    GatherStaticCasters(cell);
                }
            }

            GatherCasters(_grid.Unplaced);
            GatherStaticCasters(_grid.Unplaced);
        }

        BatchPool.Publish(_shadowBatches, _shadowDropped, Shadows, IdleFramesBeforeDrop, _spareBatches);
    }

    private void GatherCasters(RenderCell cell)
    {
        for (MeshRenderer? r = cell.Members.First; r is not null; r = r.CellNext)
        {
            Mesh? mesh = r.DrawnMesh;
            if (mesh is null || !r.CastShadows)
            {
                continue;
            }

            Material m = r.Materials.Count > 0 ? r.Materials[0] : DefaultMaterial;
            if (m.Unlit || m.IsTransparent || !Shadows.Overlaps(r.WorldBounds))
            {
                continue;
            }

            ShadowBatchFor(mesh).Add(r.Transform.LocalToWorld, Color.White, Color.Black);
        }
    }
}
