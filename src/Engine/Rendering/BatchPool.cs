namespace MotoPatrol.Engine;

/// <summary>Where a frame's filled draw batches are handed on (the main draw list, the shadow view).</summary>
internal interface IBatchSink
{
    void AddBatch(DrawBatch batch);
}

/// <summary>Small list helpers the render system and its grid share.</summary>
internal static class BatchPool
{
    /// <summary>Dropped batches kept for reuse at most; more go to the collector.</summary>
    private const int MaxSpares = 64;

    /// <summary>
    /// Hands every batch that got instances this frame to <paramref name="sink"/>, and drops the
    /// batches left empty for more than <paramref name="idleFrames"/> frames (marking them dropped,
    /// so whatever kept one knows to look again), keeping them in <paramref name="spares"/> for the
    /// next new batch. <paramref name="dropped"/> is scratch space.
    /// </summary>
    public static void Publish<TKey>(Dictionary<TKey, DrawBatch> batches, List<TKey> dropped, IBatchSink sink, int idleFrames, Stack<DrawBatch> spares)
        where TKey : notnull
    {
        dropped.Clear();
        foreach (KeyValuePair<TKey, DrawBatch> pair in batches)
        {
            DrawBatch b = pair.Value;
            if (b.Count > 0)
            {
                b.IdleFrames = 0;
                sink.AddBatch(b);
            }
            else if (++b.IdleFrames > idleFrames)
            {
                dropped.Add(pair.Key);
            }
        }

        foreach (TKey key in dropped)
        {
            if (batches.Remove(key, out DrawBatch? gone))
            {
                gone.Dropped = true;
                if (spares.Count < MaxSpares)
                {
                    spares.Push(gone);
                }
            }
        }
    }

    /// <summary>A batch for this mesh and look, its instances kept in <paramref name="store"/>: a spare one made over, or a new one.</summary>
    public static DrawBatch Take(Stack<DrawBatch> spares, InstanceStore store, Mesh mesh, EngineTexture? texture, bool unlit, bool transparent, float baseShade)
    {
        if (!spares.TryPop(out DrawBatch? batch))
        {
            return new DrawBatch(store, mesh, texture, unlit, transparent, baseShade);
        }

        batch.Rekey(mesh, texture, unlit, transparent, baseShade);
        return batch;
    }

    /// <summary>
    /// Removes the item at <paramref name="index"/> by moving the last item into its place, and
    /// returns the item that now stands at <paramref name="index"/> (the removed one itself when it
    /// was last), so the caller can give it its new index.
    /// </summary>
    public static T SwapRemove<T>(List<T> list, int index)
    {
        int last = list.Count - 1;
        T moved = list[last];
        list[index] = moved;
        list.RemoveAt(last);
        return moved;
    }
}
