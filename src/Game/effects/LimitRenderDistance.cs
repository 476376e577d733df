using MotoPatrol.Engine;

namespace MotoPatrol.Game;

/// <summary>A layer that a camera draws only up to a distance of its own.</summary>
public sealed class LayerRenderLimitData
{
    /// <summary>Name of the layer.</summary>
    public string LayerName = "";

    /// <summary>Metres beyond which objects of the layer are not drawn.</summary>
    public float RenderDistance = 200f;
}

/// <summary>
/// On a camera: gives the listed layers a shorter drawing distance than the far plane, once, when
/// created. Layers without an entry are drawn up to the far plane; a later entry for the same
/// layer replaces an earlier one.
/// </summary>
public sealed class LimitRenderDistance : Component
{
    private Camera? SelfCamera;

    /// <summary>One entry per limited layer.</summary>
    public List<LayerRenderLimitData> RenderLimitData = new();

    protected override void OnCreated()
    {
        SelfCamera = Get<Camera>();
        if (SelfCamera is null)
        {
            Log.Error("LimitRenderDistance was not attached to a camera!", Object);
            return;
        }

        var distances = new float[Layers.Count];
        foreach (LayerRenderLimitData entry in RenderLimitData)
        {
            int layer = Layers.Named(entry.LayerName);
            if (layer < 0)
            {
                // A name that is no layer cannot be limited; say so rather than write anywhere.
                Log.Warning($"LimitRenderDistance: '{entry.LayerName}' names no layer; the entry is skipped.", Object);
                continue;
            }

            distances[layer] = entry.RenderDistance;
        }

        SelfCamera.LayerCullDistances = distances;
    }
}
