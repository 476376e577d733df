using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>The static parts of the render grid's cubes, culled and batched with the renderers.</summary>
public sealed partial class RenderSystem
{
    private readonly List<StaticChunk> _untrimmed = new();

    /// <summary>Batches dropped from the main view or the shadow view, for the next new batch of either.</summary>
    private readonly Stack<DrawBatch> _spareBatches = new();

    /// <summary>The instances of every batch, main and shadow, taken back at the start of each frame.</summary>
    private readonly InstanceStore _instances = new();

    /// <summary>Instances the store holds room for, and how many it handed out this frame in segments (for the benchmarks).</summary>
    internal (int Capacity, int InUse) InstanceRoom => (_instances.Capacity, _instances.SegmentsInUse * InstanceStore.SegmentSize);

    /// <summary>The cubes of space the renderers, glows and static parts are filed in.</summary>
    internal RenderGrid Grid => _grid;

    /// <summary>The cube of the render grid that holds <paramref name="p"/>.</summary>
    internal RenderCell CellFor(Vector3 p) => _grid.CellFor(p);

    /// <summary>A chunk grew: its spare room is given back at the start of the next frame's culling.</summary>
    internal void TrimLater(StaticChunk chunk) => _untrimmed.Add(chunk);

    private void TrimChunks()
    {
        if (_untrimmed.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _untrimmed.Count; i++)
        {
            _untrimmed[i].Trim();
        }

        _untrimmed.Clear();
    }

    /// <summary>Adds the static parts of a cube the main camera may see to this frame's batches.</summary>
    private void CullStatics(RenderCell cell, int mainIndex, bool inside)
    {
        Vector3 eye = _eyes[mainIndex];
        Frustum frustum = _frustums[mainIndex];
        List<StaticChunk> chunks = cell.Statics;
        int drawn = 0;
        for (int k = 0; k < chunks.Count; k++)
        {
            StaticChunk chunk = chunks[k];
            StaticPart[] parts = chunk.Parts;
            List<StaticLook> looks = chunk.Owner.Looks;
            List<TurnedPart> turned = chunk.Owner.Turned;
            int count = chunk.Count;
            for (int i = 0; i < count; i++)
            {
                ref readonly StaticPart p = ref parts[i];
                StaticLook look = looks[p.LookIn(turned)];
                if (look.Frame != _frameNumber)
                {
                    PrepareLook(look, mainIndex);
                }

                Bounds box = p.BoxIn(look, turned);
                if (Vector3.DistanceSquared(box.ClosestPoint(eye), eye) > look.Limit2 || (!inside && !frustum.Intersects(box)))
                {
                    continue;
                }

                look.Batch!.Add(p.MatrixIn(turned), look.Color, look.Emissive);
                drawn++;
            }
        }

        DrawList.AddStatics(drawn);
    }

    /// <summary>Works out a look's batch, colours and draw distance for this frame, as a renderer's are.</summary>
    private void PrepareLook(StaticLook look, int mainIndex)
    {
        look.Frame = _frameNumber;
        look.Limit2 = _limits2[mainIndex * Layers.Count + look.Layer];
        Material m = look.Material;
        look.Color = m.Color;
        look.Emissive = m.Emissive;
        DrawBatch? batch = look.Batch;
        Mesh mesh = look.Mesh;
        if (batch is null || batch.Dropped || batch.Mesh != mesh || batch.Texture != m.Texture || batch.Unlit != m.Unlit || batch.Transparent != m.IsTransparent || batch.BaseShade != m.BaseShade)
        {
            look.Batch = BatchFor(mesh, m);
        }
    }

    /// <summary>The main view's batch for a mesh drawn with a material (made when new).</summary>
    private DrawBatch BatchFor(Mesh mesh, Material m)
    {
        var key = new BatchKey(mesh, m.Texture, m.Unlit, m.IsTransparent, m.BaseShade);
        if (!_batches.TryGetValue(key, out DrawBatch? batch))
        {
            batch = BatchPool.Take(_spareBatches, _instances, mesh, m.Texture, m.Unlit, m.IsTransparent, m.BaseShade);
            _batches[key] = batch;
        }

        return batch;
    }

    /// <summary>Adds the static parts of a cube that cast into the sun's view to the shadow casters.</summary>
    private void GatherStaticCasters(RenderCell cell)
    {
        List<StaticChunk> chunks = cell.Statics;
        for (int k = 0; k < chunks.Count; k++)
        {
            StaticChunk chunk = chunks[k];
            StaticPart[] parts = chunk.Parts;
            List<StaticLook> looks = chunk.Owner.Looks;
            List<TurnedPart> turned = chunk.Owner.Turned;
            int count = chunk.Count;
            for (int i = 0; i < count; i++)
            {
                ref readonly StaticPart p = ref parts[i];
                StaticLook look = looks[p.LookIn(turned)];
                if (look.ShadowFrame != _frameNumber)
                {
                    look.ShadowFrame = _frameNumber;
                    Material m = look.Material;
                    look.ShadowBatch = look.CastShadows && !m.Unlit && !m.IsTransparent ? ShadowBatchFor(look.Mesh) : null;
                }

                if (look.ShadowBatch is { } batch && Shadows.Overlaps(p.BoxIn(look, turned)))
                {
                    batch.Add(p.MatrixIn(turned), Color.White, Color.Black);
                }
            }
        }
    }

    /// <summary>The shadow casters' batch of a mesh (made when new).</summary>
    private DrawBatch ShadowBatchFor(Mesh mesh)
    {
        if (!_shadowBatches.TryGetValue(mesh, out DrawBatch? batch))
        {
            batch = BatchPool.Take(_spareBatches, _instances, mesh, null, false, false, 0f);
            _shadowBatches[mesh] = batch;
        }

        return batch;
    }
}
