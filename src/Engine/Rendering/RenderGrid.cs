using System.Numerics;

namespace MotoPatrol.Engine;

/// <summary>
/// The renderers, glows and static parts sorted into cubes of space, so that culling looks at a
/// cube as a whole and only opens the cubes a camera may see. A renderer is filed again only when its object moved (its
/// transform tells the render system) or its shape changed, so a city of still buildings and
/// parked vehicles costs next to nothing per frame.
/// </summary>
/// <remarks>
/// A cube's box is the union of the boxes of the renderers filed in it (grown as they come, reset
/// when the cube empties), so a large renderer filed by its centre is still seen from anywhere it
/// reaches. A mesh edited in place (not set anew) is filed again the next time its transform moves.
/// </remarks>
internal sealed class RenderGrid
{
    private const float CellSize = 80f;

    private readonly Dictionary<long, RenderCell> _byKey = new();
    private readonly List<MeshRenderer> _moved = new();
    private readonly List<LensFlare> _movedFlares = new();

    /// <summary>A glow's box is filed at least this big, so a brighter glow later still falls inside its cube's box.</summary>
    private const float FlareMargin = 8f;

    /// <summary>Every cube that holds renderers, plus emptied ones (skipped), in the order they were made.</summary>
    public List<RenderCell> Cells { get; } = new();

    /// <summary>Renderers whose place is not a finite point: tested one by one every frame.</summary>
    public RenderCell Unplaced { get; } = new(long.MinValue, null) { Unbounded = true };

    /// <summary>
    /// Member lists given back by cubes that emptied, for cubes that fill: vehicles drive from cube
    /// to cube, and without these every cube they reach for the first time would grow a list of
    /// its own while the game runs.
    /// </summary>
    /// <summary>Member lists lent to cubes as they fill.</summary>
    internal ListLender<MeshRenderer> MemberLists { get; } = new();

    /// <summary>Glow lists lent to cubes as they fill.</summary>
    internal ListLender<LensFlare> FlareLists { get; } = new();

    /// <summary>Spare member lists waiting (for tests).</summary>
    internal int SpareMemberListCount => MemberLists.SpareCount;

    public void Add(MeshRenderer r) => Moved(r);

    public void Moved(MeshRenderer r)
    {
        if (!r.GridDirty)
        {
            r.GridDirty = true;
            _moved.Add(r);
        }
    }

    public void Remove(MeshRenderer r)
    {
        r.Cell?.Remove(r);
    }

    public void Moved(LensFlare f)
    {
        if (!f.GridDirty)
        {
            f.GridDirty = true;
            _movedFlares.Add(f);
        }
    }

    public void Remove(LensFlare f)
    {
        f.Cell?.Remove(f);
    }

    /// <summary>Files again every renderer that moved since the last frame.</summary>
    public void FileMoved()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            MeshRenderer r = _moved[i];
            r.GridDirty = false;
            if (r.RegistryIndex < 0)
            {
                continue;
            }

            Bounds b = r.WorldBounds;
            RenderCell cell = CellFor(b.Center);
            if (cell != r.Cell)
            {
                r.Cell?.Remove(r);
                cell.Add(r);
            }

            cell.Grow(b);
        }

        _moved.Clear();
        for (int i = 0; i < _movedFlares.Count; i++)
        {
            LensFlare f = _movedFlares[i];
            f.GridDirty = false;
            if (f.RegistryIndex < 0)
            {
                continue;
            }

            Vector3 p = f.Transform.Position;
            RenderCell cell = CellFor(p);
            if (cell != f.Cell)
            {
                f.Cell?.Remove(f);
                cell.Add(f);
            }

            cell.Grow(new Bounds(p, new Vector3(FloatMath.Max(FlareMargin, f.Brightness))));
        }

        _movedFlares.Clear();
    }

    /// <summary>The cube that holds <paramref name="p"/> (made when new), or <see cref="Unplaced"/> for a point that is not finite.</summary>
    public RenderCell CellFor(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) ||
            FloatMath.Abs(p.X) > 1e9f || FloatMath.Abs(p.Y) > 1e9f || FloatMath.Abs(p.Z) > 1e9f)
        {
            return Unplaced;
        }

        long ix = (long)FloatMath.Floor(p.X / CellSize);
        long iy = (long)FloatMath.Floor(p.Y / CellSize);
        long iz = (long)FloatMath.Floor(p.Z / CellSize);
        long key = ((ix & 0x1FFFFF) << 42) | ((iy & 0x1FFFFF) << 21) | (iz & 0x1FFFFF);
        if (!_byKey.TryGetValue(key, out RenderCell? cell))
        {
            cell = TakeEmptied();
            if (cell is null)
            {
                cell = new RenderCell(key, this);
                Cells.Add(cell);
            }
            else
            {
                _byKey.Remove(cell.Key);
                cell.Key = key;
            }

            _byKey[key] = cell;
        }

        return cell;
    }

    /// <summary>
    /// Cubes that held only renderers and flares and have emptied, for places nothing has reached
    /// before: a parked vehicle's parts, moved far below by its turn and tilt, land in new cubes
    /// all the time, and each would otherwise be a new cube and its lists while the game runs.
    /// </summary>
    private readonly List<RenderCell> _emptied = new();

    /// <summary>Notes that <paramref name="cell"/> has emptied; it may stand elsewhere next.</summary>
    internal void Emptied(RenderCell cell)
    {
        if (!cell.HeldStatics && !cell.WaitingForReuse)
        {
            cell.WaitingForReuse = true;
            _emptied.Add(cell);
        }
    }

    /// <summary>An emptied cube to stand at a new place, or null when there is none.</summary>
    private RenderCell? TakeEmptied()
    {
        while (_emptied.Count > 0)
        {
            RenderCell cell = _emptied[^1];
            _emptied.RemoveAt(_emptied.Count - 1);
            cell.WaitingForReuse = false;
            if (cell.IsEmpty && !cell.HeldStatics)
            {
                return cell;
            }
        }

        return null;
    }
}

/// <summary>
/// Lists lent to the cubes of a grid as they fill and taken back as they empty: a list grown for a
/// crowded cube serves the next crowded one, so cubes filling and emptying as things move about
/// make no new lists once the busiest of them have been seen.
/// </summary>
internal sealed class ListLender<T>
{
    /// <summary>The list of a cube with nothing of its kind; never added to.</summary>
    public static readonly List<T> None = new(0);

    private const int TrimLookAhead = 16;

    private readonly List<List<T>> _spare = new();

    /// <summary>Lists waiting to be lent.</summary>
    public int SpareCount => _spare.Count;

    /// <summary>A list with room for more than <paramref name="full"/> holds (a spare one if there is one), holding its items; <paramref name="full"/> goes to the spares.</summary>
    public List<T> Roomier(List<T> full) =>
        MoveInto(full, TakeSpare(full.Count, int.MaxValue, _spare.Count) ?? new List<T>(Math.Max(8, full.Count * 2)));

    /// <summary>
    /// When <paramref name="list"/> holds no more than a quarter of its room, a smaller spare list
    /// holding its items, and the large one goes back to the spares; otherwise the list itself. A
    /// cube a crowd has left so hands its large list on to the next crowded cube.
    /// </summary>
    public List<T> Trimmed(List<T> list)
    {
        if (list.Capacity <= 8 || list.Count > list.Capacity / 4)
        {
            return list;
        }

        // Only the latest few spares are looked at: this runs as things leave a cube, often.
        return TakeSpare(list.Count, list.Capacity, TrimLookAhead) is { } smaller ? MoveInto(list, smaller) : list;
    }

    /// <summary>Takes out a spare with room for more than <paramref name="count"/> and less than <paramref name="below"/>, among the latest <paramref name="lookAt"/>.</summary>
    private List<T>? TakeSpare(int count, int below, int lookAt)
    {
        for (int i = _spare.Count - 1; i >= 0 && i >= _spare.Count - lookAt; i--)
        {
            List<T> spare = _spare[i];
            if (spare.Capacity > count && spare.Capacity < below)
            {
                BatchPool.SwapRemove(_spare, i);
                return spare;
            }
        }

        return null;
    }

    /// <summary>Moves the items of <paramref name="from"/> into <paramref name="to"/> and keeps <paramref name="from"/> as a spare (unless it is the shared empty list).</summary>
    private List<T> MoveInto(List<T> from, List<T> to)
    {
        to.AddRange(from);
        if (from != None)
        {
            from.Clear();
            _spare.Add(from);
        }

        return to;
    }

    /// <summary>Takes back an emptied list; returns the shared empty one for the cube to hold.</summary>
    public List<T> GiveBack(List<T> empty)
    {
        _spare.Add(empty);
        return None;
    }
}

/// <summary>One cube of the render grid and the renderers filed in it.</summary>
internal sealed class RenderCell
{
    private Vector3 _min = new(float.MaxValue);
    private Vector3 _max = new(float.MinValue);

    private readonly RenderGrid? _grid;

    /// <summary>A cube of <paramref name="grid"/>, which lends it member lists; without one the cube keeps a list of its own.</summary>
    public RenderCell(long key, RenderGrid? grid)
    {
        Key = key;
        _grid = grid;
        Members = grid is null ? new List<MeshRenderer>() : ListLender<MeshRenderer>.None;
        Flares = grid is null ? new List<LensFlare>() : ListLender<LensFlare>.None;
    }

    /// <summary>Where the cube stands; an emptied cube may be moved to a new place (<see cref="RenderGrid.CellFor"/>).</summary>
    public long Key { get; internal set; }

    /// <summary>Whether static parts ever had a chunk here: such a cube keeps its place (their owners remember it).</summary>
    internal bool HeldStatics { get; set; }

    /// <summary>Whether the cube is in its grid's list of emptied cubes.</summary>
    internal bool WaitingForReuse { get; set; }

    /// <summary>Tested renderer by renderer, whatever the cameras see.</summary>
    public bool Unbounded { get; init; }

    /// <summary>The renderers filed here; the list itself may be swapped for another as the cube fills and empties.</summary>
    public List<MeshRenderer> Members { get; private set; }

    /// <summary>The glows filed here; swapped for another list as the cube fills and empties, like <see cref="Members"/>.</summary>
    public List<LensFlare> Flares { get; private set; }

    /// <summary>The static parts filed here, one chunk per owner.</summary>
    public List<StaticChunk> Statics { get; } = new();

    /// <summary>
    /// Nothing filed here. Kept as one count on the cube itself: the culling walk asks every cube of
    /// the city each frame, and reading three lists would fetch three more objects from memory.
    /// </summary>
    public bool IsEmpty => _filed == 0;

    private int _filed;

    public Bounds Box => new((_min + _max) * 0.5f, (_max - _min) * 0.5f);

    public void Add(MeshRenderer r)
    {
        if (_grid is not null && Members.Count == Members.Capacity)
        {
            // Full (or the shared empty list): move to a roomier list, a spare one when there is one.
            Members = _grid.MemberLists.Roomier(Members);
        }

        r.Cell = this;
        r.CellSlot = Members.Count;
        Members.Add(r);
        _filed++;
    }

    public void Remove(MeshRenderer r)
    {
        int i = r.CellSlot;
        BatchPool.SwapRemove(Members, i).CellSlot = i;
        r.Cell = null;
        r.CellSlot = -1;
        if (_grid is not null)
        {
            Members = Members.Count == 0 ? _grid.MemberLists.GiveBack(Members) : _grid.MemberLists.Trimmed(Members);
        }

        CountOut();
    }

    public void Add(LensFlare f)
    {
        if (_grid is not null && Flares.Count == Flares.Capacity)
        {
            Flares = _grid.FlareLists.Roomier(Flares);
        }

        f.Cell = this;
        f.CellSlot = Flares.Count;
        Flares.Add(f);
        _filed++;
    }

    public void Remove(LensFlare f)
    {
        int i = f.CellSlot;
        BatchPool.SwapRemove(Flares, i).CellSlot = i;
        f.Cell = null;
        f.CellSlot = -1;
        if (_grid is not null)
        {
            Flares = Flares.Count == 0 ? _grid.FlareLists.GiveBack(Flares) : _grid.FlareLists.Trimmed(Flares);
        }

        CountOut();
    }

    public void Add(StaticChunk chunk)
    {
        chunk.CellSlot = Statics.Count;
        Statics.Add(chunk);
        _filed++;
    }

    public void Remove(StaticChunk chunk)
    {
        int i = chunk.CellSlot;
        BatchPool.SwapRemove(Statics, i).CellSlot = i;
        chunk.CellSlot = -1;
        CountOut();
    }

    /// <summary>Counts out what was just taken away, and forgets the box once nothing is left.</summary>
    private void CountOut()
    {
        _filed--;
        if (IsEmpty)
        {
            _min = new Vector3(float.MaxValue);
            _max = new Vector3(float.MinValue);
            _grid?.Emptied(this);
        }
    }

    public void Grow(in Bounds b)
    {
        _min = Vector3.Min(_min, b.Min);
        _max = Vector3.Max(_max, b.Max);
    }
}
