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

    /// <summary>
    /// The box of each cube of <see cref="Cells"/>, at the same index, side by side. The culling
    /// walk tests every cube of the city each frame: read from one array, a large city's cubes cost
    /// a few nanoseconds each, and only those a camera may see are opened.
    /// </summary>
    internal CellBox[] Boxes { get; private set; } = new CellBox[256];

    /// <summary>Puts a new cube at the end of <see cref="Cells"/> and gives it its slot of <see cref="Boxes"/>.</summary>
    private void AddCell(RenderCell cell)
    {
        int index = Cells.Count;
        if (index == Boxes.Length)
        {
            CellBox[] boxes = Boxes;
            Array.Resize(ref boxes, index * 2);
            Boxes = boxes;
        }

        cell.Index = index;
        Boxes[index] = CellBox.Empty;
        Cells.Add(cell);
    }

    /// <summary>Renderers whose place is not a finite point: tested one by one every frame.</summary>
    public RenderCell Unplaced { get; } = new(long.MinValue, null) { Unbounded = true };

    /// <summary>
    /// How deep below the ground a place is out of the world: nothing there is drawn or casts a
    /// shadow. Games park what they hide far down (a spare vehicle, its lit hazard lights 10 km
    /// below it); a tumbling vehicle swings such parts through a sphere that wide, and without this
    /// each new place they reach would be a new cube while the game runs.
    /// </summary>
    public const float OutOfTheWorldBelow = -5000f;

    /// <summary>Everything below <see cref="OutOfTheWorldBelow"/>: one cube, never culled or drawn.</summary>
    public RenderCell OutOfTheWorld { get; } = new(long.MinValue + 1, null);

    /// <summary>
    /// Cubes made with the grid and waiting unplaced, for the first new places reached while the
    /// game runs: streets without a building or a prop in them, and the parts a vehicle hides
    /// 10 km from itself, which land in a new place with every turn of a vehicle rolled over.
    /// Cubes emptied by things moving on wait with them; past those, a new place makes a cube.
    /// </summary>
    internal const int SpareCells = 64;

    /// <summary>The key of a spare cube, which stands nowhere (no place's key is negative).</summary>
    private const long NoPlace = long.MinValue + 2;

    public RenderGrid() => KeepSpares();

    /// <summary>
    /// Makes spare cubes until <see cref="SpareCells"/> wait for a place (some of those waiting
    /// may have been filed in again since they emptied). The render system calls it again once a
    /// scene's first seconds are over, for the spares a load took.
    /// </summary>
    internal void KeepSpares()
    {
        for (int i = _emptied.Count; i < SpareCells; i++)
        {
            var cell = new RenderCell(NoPlace, this);
            AddCell(cell);
            Emptied(cell);
        }

        // Room for all of them to be placed at once.
        _byKey.EnsureCapacity(_byKey.Count + SpareCells);
    }

    public void Add(MeshRenderer r) => Moved(r);

    /// <summary>Room to file again that many renderers and glows at once (each is waiting at most once).</summary>
    public void MakeRoomForMoved(int renderers, int flares)
    {
        if (_moved.Capacity < renderers)
        {
            _moved.Capacity = renderers;
        }

        if (_movedFlares.Capacity < flares)
        {
            _movedFlares.Capacity = flares;
        }
    }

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

    /// <summary>The cube that holds <paramref name="p"/> (made when new), <see cref="OutOfTheWorld"/> far below the ground, or <see cref="Unplaced"/> for a point that is not finite.</summary>
    public RenderCell CellFor(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) ||
            FloatMath.Abs(p.X) > 1e9f || FloatMath.Abs(p.Y) > 1e9f || FloatMath.Abs(p.Z) > 1e9f)
        {
            return Unplaced;
        }

        if (p.Y < OutOfTheWorldBelow)
        {
            return OutOfTheWorld;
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
                AddCell(cell);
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

/// <summary>What a cube chains together: each item points at its neighbours in the cube it is filed in.</summary>
internal interface ICellLinked<T>
    where T : class
{
    T? CellNext { get; set; }

    T? CellPrev { get; set; }
}

/// <summary>
/// The items filed in one cube, chained through the items themselves: filing an item or taking it
/// out touches only it and its neighbours, so cubes filling and emptying as things move about never
/// make or grow a list. Items stay in the order they were filed.
/// </summary>
internal struct CellChain<T>
    where T : class, ICellLinked<T>
{
    public T? First { get; private set; }

    private T? _last;

    public int Count { get; private set; }

    public void Add(T item)
    {
        item.CellPrev = _last;
        item.CellNext = null;
        if (_last is null)
        {
            First = item;
        }
        else
        {
            _last.CellNext = item;
        }

        _last = item;
        Count++;
    }

    public void Remove(T item)
    {
        T? prev = item.CellPrev;
        T? next = item.CellNext;
        if (prev is null)
        {
            First = next;
        }
        else
        {
            prev.CellNext = next;
        }

        if (next is null)
        {
            _last = prev;
        }
        else
        {
            next.CellPrev = prev;
        }

        item.CellPrev = null;
        item.CellNext = null;
        Count--;
    }
}

/// <summary>One cube of the render grid and the renderers filed in it.</summary>
internal sealed class RenderCell
{
    private Vector3 _min = new(float.MaxValue);
    private Vector3 _max = new(float.MinValue);

    private readonly RenderGrid? _grid;

    /// <summary>A cube of <paramref name="grid"/>, which it tells when it empties.</summary>
    public RenderCell(long key, RenderGrid? grid)
    {
        Key = key;
        _grid = grid;
    }

    /// <summary>The cube's place in its grid's <see cref="RenderGrid.Cells"/> and <see cref="RenderGrid.Boxes"/> (-1 outside a grid).</summary>
    internal int Index { get; set; } = -1;

    /// <summary>Where the cube stands; an emptied cube may be moved to a new place (<see cref="RenderGrid.CellFor"/>).</summary>
    public long Key { get; internal set; }

    /// <summary>Whether static parts ever had a chunk here: such a cube keeps its place (their owners remember it).</summary>
    internal bool HeldStatics { get; set; }

    /// <summary>Whether the cube is in its grid's list of emptied cubes.</summary>
    internal bool WaitingForReuse { get; set; }

    /// <summary>Tested renderer by renderer, whatever the cameras see.</summary>
    public bool Unbounded { get; init; }

    /// <summary>The renderers filed here.</summary>
    public CellChain<MeshRenderer> Members;

    /// <summary>The glows filed here.</summary>
    public CellChain<LensFlare> Flares;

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
        r.Cell = this;
        Members.Add(r);
        _filed++;
    }

    public void Remove(MeshRenderer r)
    {
        Members.Remove(r);
        r.Cell = null;
        CountOut();
    }

    public void Add(LensFlare f)
    {
        f.Cell = this;
        Flares.Add(f);
        _filed++;
    }

    public void Remove(LensFlare f)
    {
        Flares.Remove(f);
        f.Cell = null;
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
            if (_grid is not null)
            {
                _grid.Boxes[Index] = CellBox.Empty;
                _grid.Emptied(this);
            }
        }
    }

    public void Grow(in Bounds b)
    {
        _min = Vector3.Min(_min, b.Min);
        _max = Vector3.Max(_max, b.Max);
        if (_grid is not null)
        {
            _grid.Boxes[Index] = new CellBox(_min, _max);
        }
    }
}

/// <summary>A cube's box as its corners; empty (nothing filed) when the lower corner lies above the upper one.</summary>
internal readonly struct CellBox
{
    public static readonly CellBox Empty = new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public readonly Vector3 Min;
    public readonly Vector3 Max;

    public CellBox(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public bool IsEmpty => Min.X > Max.X;

    public Bounds ToBounds() => new((Min + Max) * 0.5f, (Max - Min) * 0.5f);
}
