using System.Numerics;
using System.Runtime.InteropServices;
using SkitterPanic.Engine.Runtime;
using SkitterPanic.Platform;

namespace SkitterPanic.Engine.Physics;

/// <summary>
/// The trigger physics of one scene. Each fixed step moves every active body by its velocity,
/// then reports the trigger contacts that begin, found through a uniform grid of the moving
/// colliders rebuilt each step, and after them the contacts that persist with a collider that
/// reports while approached. Contacts go out in the order of the colliders' registration, so a
/// seeded run repeats exactly. Steps allocate nothing once the buffers have grown to the scene.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem
{
    /// <summary>The grid has at most this many cells per moving collider (and at least <see cref="MinCells"/>).</summary>
    private const int CellsPerMovingCollider = 2;

    private const int MinCells = 256;

    /// <summary>Colliders the buffers hold before the scene first grows past them.</summary>
    private const int InitialColliderCapacity = 64;

    /// <summary>Pairs the contact buffers hold per collider before they must grow.</summary>
    private const int PairsPerCollider = 2;

    /// <summary>Cells a little over the largest moving collider, so rounding cannot put two that overlap more than one cell apart.</summary>
    private const float CellMargin = 1.01f;

    /// <summary>The least a too-fine grid's cells grow by per try, so the fitting loop always ends.</summary>
    private const float MinCellGrowth = 1.05f;

    /// <summary>The smallest cell when every moving collider has no extent.</summary>
    private const float MinPointCellSize = 1f;

    /// <summary>A cached delegate: sorting a span by an <see cref="IComparer{T}"/> boxes it and makes a delegate each call.</summary>
    private static readonly Comparison<Contact> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    private readonly Scene _scene;
    private readonly Dictionary<Collider2D, int> _colliderSlots = [];
    private readonly Stack<int> _freeColliderSlots = new();
    private readonly Dictionary<Rigidbody2D, int> _bodyIndex = [];
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Contact> _begun = [];
    private readonly List<Contact> _approachChecks = [];
    private Collider2D?[] _colliders = new Collider2D?[InitialColliderCapacity];
    private Rigidbody2D?[] _colliderBodies = new Rigidbody2D?[InitialColliderCapacity];
    private int[] _colliderIds = new int[InitialColliderCapacity];
    private int _colliderSlotCount;
    private int _nextColliderId;
    private int _reservedColliders;

    private HashSet<long> _overlapping = [];
    private HashSet<long> _overlappingBefore = [];
    private Proxy[] _moving = new Proxy[InitialColliderCapacity];
    private Proxy[] _sorted = new Proxy[InitialColliderCapacity];
    private Bounds[] _sortedBounds = new Bounds[InitialColliderCapacity];
    private int[] _cellOf = new int[InitialColliderCapacity];
    private int _movingCount;
    private Proxy[] _still = new Proxy[InitialColliderCapacity];
    private int _stillCount;
    private int[] _cellEnds = new int[MinCells];

    public PhysicsWorld(Scene scene)
    {
        _scene = scene;
        scene.ComponentCreated += OnComponentCreated;
        scene.ComponentDestroyed += OnComponentDestroyed;
        // Objects already awake when the world joins the scene; a component whose object was never
        // active is registered too, but takes no part until it is.
        foreach (var gameObject in scene.Objects)
        {
            foreach (var component in gameObject.Components)
                OnComponentCreated(component);
        }
    }

    /// <summary>Bodies registered (active or not).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders registered (active or not).</summary>
    public int ColliderCount => _colliderSlots.Count;

    public void FixedStep(float deltaTime)
    {
        Integrate(deltaTime);
        FindContacts();
        DeliverContacts();
    }

    private void Integrate(float deltaTime)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.IsActiveAndEnabled)
                continue;
            var velocity = body.Velocity;
            if (velocity == Vector2.Zero)
                continue;
            var gameObject = body.gameObject;
            gameObject.Position += new Vector3(velocity.X * deltaTime, velocity.Y * deltaTime, 0f);
        }
    }

    private void FindContacts()
    {
        (_overlappingBefore, _overlapping) = (_overlapping, _overlappingBefore);
        _overlapping.Clear();
        if (!GatherProxies(out var largestMoving, out var minX, out var minY, out var maxX, out var maxY))
            return;

        var cellSize = largestMoving * CellMargin;
        var cellLimit = Math.Max(MinCells, _movingCount * CellsPerMovingCollider);
        var width = maxX - minX;
        var height = maxY - minY;
        if (!(cellSize > 0f))
            cellSize = MathF.Max(MathF.Max(width, height) / MathF.Sqrt(cellLimit), MinPointCellSize);
        int columns, rows;
        while (true)
        {
            columns = (int)MathF.Min(width / cellSize, cellLimit) + 1;
            rows = (int)MathF.Min(height / cellSize, cellLimit) + 1;
            if ((long)columns * rows <= cellLimit)
                break;
            cellSize *= MathF.Max(MinCellGrowth, MathF.Sqrt((float)columns * rows / cellLimit));
        }
        var inverse = 1f / cellSize;

        // Counting sort of the moving colliders by the cell of their centre; afterwards
        // _cellEnds[c] is the end of cell c in _sorted and the start of cell c + 1.
        var cellCount = columns * rows;
        if (_cellEnds.Length < cellCount)
            _cellEnds = new int[Math.Max(cellCount, _cellEnds.Length * 2)];
        var cellEnds = _cellEnds.AsSpan(0, cellCount);
        cellEnds.Clear();
        var moving = _moving.AsSpan(0, _movingCount);
        var cellOf = _cellOf.AsSpan(0, _movingCount);
        for (var i = 0; i < moving.Length; i++)
        {
            var cell = (Cell(moving[i].CentreY - minY, inverse, rows) * columns) + Cell(moving[i].CentreX - minX, inverse, columns);
            cellOf[i] = cell;
            cellEnds[cell]++;
        }
        var running = 0;
        for (var cell = 0; cell < cellEnds.Length; cell++)
        {
            var inCell = cellEnds[cell];
            cellEnds[cell] = running;
            running += inCell;
        }
        var sorted = _sorted.AsSpan(0, _movingCount);
        var sortedBounds = _sortedBounds.AsSpan(0, _movingCount);
        for (var i = 0; i < moving.Length; i++)
        {
            ref var proxy = ref moving[i];
            var place = cellEnds[cellOf[i]]++;
            sorted[place] = proxy;
            sortedBounds[place] = new Bounds(proxy.MinX, proxy.MinY, proxy.MaxX, proxy.MaxY);
        }

        FindMovingPairs(columns, rows);
        FindStillPairs(cellSize * 0.5f, minX, minY, inverse, columns, rows);
    }

    /// <summary>
    /// Cells are at least as wide as the largest moving collider, so two moving colliders that
    /// overlap lie in the same or neighbouring cells: each looks at the rest of its own cell and
    /// the cell to its right (one run of the sorted list), and the three cells above (another).
    /// </summary>
    private void FindMovingPairs(int columns, int rows)
    {
        var cellEnds = _cellEnds;
        var bounds = _sortedBounds;
        for (var row = 0; row < rows; row++)
        {
            var rowStart = row * columns;
            for (var column = 0; column < columns; column++)
            {
                var cell = rowStart + column;
                var begin = cell == 0 ? 0 : cellEnds[cell - 1];
                var end = cellEnds[cell];
                if (begin == end)
                    continue;
                var sameRowEnd = cellEnds[rowStart + Math.Min(column + 1, columns - 1)];
                var aboveBegin = 0;
                var aboveEnd = 0;
                if (row + 1 < rows)
                {
                    aboveBegin = cellEnds[rowStart + columns + Math.Max(column - 1, 0) - 1];
                    aboveEnd = cellEnds[rowStart + columns + Math.Min(column + 1, columns - 1)];
                }
                for (var i = begin; i < end; i++)
                {
                    var a = bounds[i];
                    for (var j = i + 1; j < sameRowEnd; j++)
                    {
                        if (a.Meets(bounds[j]))
                            TestShapes(ref _sorted[i], ref _sorted[j]);
                    }
                    for (var j = aboveBegin; j < aboveEnd; j++)
                    {
                        if (a.Meets(bounds[j]))
                            TestShapes(ref _sorted[i], ref _sorted[j]);
                    }
                }
            }
        }
    }

    /// <summary>
    /// A collider without a body meets the moving ones whose centres lie within its bounds grown
    /// by half a cell; colliders without bodies never meet each other.
    /// </summary>
    private void FindStillPairs(float reach, float minX, float minY, float inverse, int columns, int rows)
    {
        var cellEnds = _cellEnds;
        var bounds = _sortedBounds;
        foreach (ref var still in _still.AsSpan(0, _stillCount))
        {
            var stillBounds = new Bounds(still.MinX, still.MinY, still.MaxX, still.MaxY);
            var column0 = Cell(still.MinX - reach - minX, inverse, columns);
            var column1 = Cell(still.MaxX + reach - minX, inverse, columns);
            var row0 = Cell(still.MinY - reach - minY, inverse, rows);
            var row1 = Cell(still.MaxY + reach - minY, inverse, rows);
            for (var row = row0; row <= row1; row++)
            {
                var first = (row * columns) + column0;
                var begin = first == 0 ? 0 : cellEnds[first - 1];
                var end = cellEnds[(row * columns) + column1];
                for (var j = begin; j < end; j++)
                {
                    if (stillBounds.Meets(bounds[j]))
                        TestShapes(ref still, ref _sorted[j]);
                }
            }
        }
    }

    /// <summary>Two colliders whose bounds overlap: whether the shapes do, and whether that began now.</summary>
    private void TestShapes(ref Proxy a, ref Proxy b)
    {
        if (!Overlaps(in a, in b))
            return;
        // An object's own colliders do not touch each other.
        if (_colliders[a.Slot]!.gameObject == _colliders[b.Slot]!.gameObject)
            return;
        var key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        _overlapping.Add(key);
        var contact = a.Id < b.Id ? new Contact(key, a.Slot, b.Slot) : new Contact(key, b.Slot, a.Slot);
        if (!_overlappingBefore.Contains(key))
            _begun.Add(contact);
        else if (a.ReportWhileApproaching || b.ReportWhileApproaching)
            _approachChecks.Add(contact);
    }

    private void DeliverContacts()
    {
        var begun = CollectionsMarshal.AsSpan(_begun);
        begun.Sort(ByKey);
        foreach (var contact in begun)
        {
            if (Live(contact, out var a, out var b))
                Deliver(a, b);
        }
        _begun.Clear();

        // After every begun contact, so a body that one of them turned back toward a wall it is
        // still inside is bounced again in the same step.
        var checks = CollectionsMarshal.AsSpan(_approachChecks);
        checks.Sort(ByKey);
        foreach (var contact in checks)
        {
            if (!Live(contact, out var a, out var b))
                continue;
            var bodyA = _colliderBodies[contact.SlotA];
            var bodyB = _colliderBodies[contact.SlotB];
            if ((a.ReportWhileApproaching && Approaches(a, bodyA, b, bodyB))
                || (b.ReportWhileApproaching && Approaches(b, bodyB, a, bodyA)))
                Deliver(a, b);
        }
        _approachChecks.Clear();
    }

    private void Deliver(Collider2D a, Collider2D b)
    {
        _scene.DeliverContact(a.gameObject, b.gameObject);
        _scene.DeliverContact(b.gameObject, a.gameObject);
    }

    /// <summary>Both colliders are still registered and active; a hook may have changed that.</summary>
    private bool Live(Contact contact, out Collider2D a, out Collider2D b)
    {
        var first = _colliders[contact.SlotA];
        var second = _colliders[contact.SlotB];
        a = first!;
        b = second!;
        return first is not null && second is not null
            && _colliderIds[contact.SlotA] == (int)(contact.Key >> 32)
            && _colliderIds[contact.SlotB] == (int)contact.Key
            && a.IsActiveAndEnabled && b.IsActiveAndEnabled;
    }

    /// <summary>
    /// Whether <paramref name="other"/> moves toward the centre of <paramref name="wall"/>: for a box,
    /// along its thin axis; for a circle (or a square), along the line between the centres.
    /// </summary>
    private static bool Approaches(Collider2D wall, Rigidbody2D? wallBody, Collider2D other, Rigidbody2D? otherBody)
    {
        var velocity = VelocityOf(otherBody) - VelocityOf(wallBody);
        var toWall = Centre(wall) - Centre(other);
        if (wall is BoxCollider2D box)
        {
            var scale = box.gameObject.LocalScale;
            var width = MathF.Abs(box.Size.X * scale.X);
            var height = MathF.Abs(box.Size.Y * scale.Y);
            if (width < height)
                return velocity.X * toWall.X > 0f;
            if (height < width)
                return velocity.Y * toWall.Y > 0f;
        }
        return Vector2.Dot(velocity, toWall) > 0f;
    }

    private static Vector2 VelocityOf(Rigidbody2D? body) =>
        body is not null && body.IsActiveAndEnabled ? body.Velocity : Vector2.Zero;

    private static Vector2 Centre(Collider2D collider)
    {
        var position = collider.gameObject.Position;
        return new Vector2(position.X, position.Y) + collider.Offset;
    }

    /// <summary>
    /// Sorts the active colliders into moving ones (on an object with an active body) and still
    /// ones; gives the largest moving collider's extent and the bounds of the moving centres.
    /// False when nothing moves, so nothing can touch.
    /// </summary>
    private bool GatherProxies(out float largestMoving, out float minX, out float minY, out float maxX, out float maxY)
    {
        largestMoving = 0f;
        minX = minY = float.PositiveInfinity;
        maxX = maxY = float.NegativeInfinity;
        _movingCount = 0;
        _stillCount = 0;
        for (var slot = 0; slot < _colliderSlotCount; slot++)
        {
            var collider = _colliders[slot];
            if (collider is null)
                continue;
            var gameObject = collider.gameObject;
            if (!gameObject.Exists)
            {
                Unregister(collider);
                continue;
            }
            if (!collider.enabled || !gameObject.ActiveInHierarchy)
                continue;
            // The body is on the collider's own object, so that object's activity is the body's too.
            var body = _colliderBodies[slot];
            var moving = body is not null && body.enabled;
            if (moving && _movingCount == _moving.Length)
                GrowMoving(_movingCount * 2);
            else if (!moving && _stillCount == _still.Length)
                Array.Resize(ref _still, _stillCount * 2);
            ref var proxy = ref moving ? ref _moving[_movingCount] : ref _still[_stillCount];
            var position = gameObject.Position;
            var scale = gameObject.LocalScale;
            var offset = collider.Offset;
            proxy.CentreX = position.X + offset.X;
            proxy.CentreY = position.Y + offset.Y;
            if (collider is CircleCollider2D circle)
            {
                proxy.HalfX = proxy.HalfY = MathF.Abs(circle.Radius * scale.X);
                proxy.IsCircle = true;
            }
            else if (collider is BoxCollider2D box)
            {
                proxy.HalfX = MathF.Abs(box.Size.X * scale.X) * 0.5f;
                proxy.HalfY = MathF.Abs(box.Size.Y * scale.Y) * 0.5f;
                proxy.IsCircle = false;
            }
            else
            {
                continue;
            }
            proxy.MinX = proxy.CentreX - proxy.HalfX;
            proxy.MinY = proxy.CentreY - proxy.HalfY;
            proxy.MaxX = proxy.CentreX + proxy.HalfX;
            proxy.MaxY = proxy.CentreY + proxy.HalfY;
            // A shape at an infinite or undefined place cannot be put on the grid.
            if (!float.IsFinite(proxy.MinX) || !float.IsFinite(proxy.MinY) || !float.IsFinite(proxy.MaxX) || !float.IsFinite(proxy.MaxY))
                continue;
            proxy.Id = _colliderIds[slot];
            proxy.Slot = slot;
            proxy.ReportWhileApproaching = collider.ReportWhileApproaching;
            if (!moving)
            {
                _stillCount++;
                continue;
            }
            _movingCount++;
            largestMoving = MathF.Max(largestMoving, 2f * MathF.Max(proxy.HalfX, proxy.HalfY));
            minX = MathF.Min(minX, proxy.CentreX);
            minY = MathF.Min(minY, proxy.CentreY);
            maxX = MathF.Max(maxX, proxy.CentreX);
            maxY = MathF.Max(maxY, proxy.CentreY);
        }
        return _movingCount > 0;
    }

    private void GrowMoving(int size)
    {
        Array.Resize(ref _moving, size);
        Array.Resize(ref _sorted, size);
        Array.Resize(ref _cellOf, size);
        Array.Resize(ref _sortedBounds, size);
    }

    private static int Cell(float offset, float inverseCellSize, int cells) =>
        Math.Clamp((int)(offset * inverseCellSize), 0, cells - 1);

    private static bool Overlaps(in Proxy a, in Proxy b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var dx = b.CentreX - a.CentreX;
            var dy = b.CentreY - a.CentreY;
            var reach = a.HalfX + b.HalfX;
            return (dx * dx) + (dy * dy) < reach * reach;
        }
        if (a.IsCircle)
            return CircleOverlapsBox(in a, in b);
        if (b.IsCircle)
            return CircleOverlapsBox(in b, in a);
        // Two boxes: their bounds are the shapes, and the caller has already compared those.
        return true;
    }

    private static bool CircleOverlapsBox(in Proxy circle, in Proxy box)
    {
        var dx = circle.CentreX - Math.Clamp(circle.CentreX, box.MinX, box.MaxX);
        var dy = circle.CentreY - Math.Clamp(circle.CentreY, box.MinY, box.MaxY);
        return (dx * dx) + (dy * dy) < circle.HalfX * circle.HalfX;
    }

    private void OnComponentCreated(Behaviour component)
    {
        switch (component)
        {
            case Rigidbody2D body when !_bodyIndex.ContainsKey(body):
                _bodyIndex[body] = _bodies.Count;
                _bodies.Add(body);
                LinkColliders(body.gameObject, body);
                break;
            case Collider2D collider when !_colliderSlots.ContainsKey(collider):
                Register(collider);
                break;
        }
    }

    private void OnComponentDestroyed(Behaviour component)
    {
        switch (component)
        {
            case Rigidbody2D body when _bodyIndex.Remove(body, out var index):
                var last = _bodies[^1];
                _bodies[index] = last;
                _bodies.RemoveAt(_bodies.Count - 1);
                if (last != body)
                    _bodyIndex[last] = index;
                LinkColliders(body.gameObject, null);
                break;
            case Collider2D collider:
                Unregister(collider);
                break;
        }
    }

    private void Register(Collider2D collider)
    {
        if (!_freeColliderSlots.TryPop(out var slot))
        {
            slot = _colliderSlotCount++;
            if (slot == _colliders.Length)
            {
                Array.Resize(ref _colliders, slot * 2);
                Array.Resize(ref _colliderBodies, slot * 2);
                Array.Resize(ref _colliderIds, slot * 2);
            }
        }
        _colliders[slot] = collider;
        _colliderIds[slot] = _nextColliderId++;
        Reserve(_colliderSlots.Count + 1);
        var body = collider.gameObject.GetComponent<Rigidbody2D>();
        _colliderBodies[slot] = body is not null && _bodyIndex.ContainsKey(body) ? body : null;
        _colliderSlots[collider] = slot;
    }

    /// <summary>
    /// Room for the proxies, the cells and <see cref="PairsPerCollider"/> pairs a collider, made when the scene
    /// grows rather than when a step first meets a crowd, so that steps allocate nothing.
    /// </summary>
    private void Reserve(int colliders)
    {
        if (colliders <= _reservedColliders)
            return;
        _reservedColliders = Math.Max(InitialColliderCapacity, 2 * _reservedColliders);
        while (_reservedColliders < colliders)
            _reservedColliders *= 2;
        // Either list may come to hold every collider, as bodies are added, removed or disabled.
        if (_moving.Length < _reservedColliders)
            GrowMoving(_reservedColliders);
        if (_still.Length < _reservedColliders)
            Array.Resize(ref _still, _reservedColliders);
        if (_cellEnds.Length < _reservedColliders * CellsPerMovingCollider)
            _cellEnds = new int[_reservedColliders * CellsPerMovingCollider];
        var pairs = PairsPerCollider * _reservedColliders;
        _begun.EnsureCapacity(pairs);
        _approachChecks.EnsureCapacity(pairs);
        _overlapping.EnsureCapacity(pairs);
        _overlappingBefore.EnsureCapacity(pairs);
    }

    private void Unregister(Collider2D collider)
    {
        if (!_colliderSlots.Remove(collider, out var slot))
            return;
        _colliders[slot] = null;
        _colliderBodies[slot] = null;
        _freeColliderSlots.Push(slot);
    }

    private void LinkColliders(GameObject gameObject, Rigidbody2D? body)
    {
        foreach (var component in gameObject.Components)
        {
            if (component is Collider2D collider && _colliderSlots.TryGetValue(collider, out var slot))
                _colliderBodies[slot] = body;
        }
    }

    /// <summary>One active collider's shape in this step.</summary>
    private struct Proxy
    {
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;
        public float CentreX;
        public float CentreY;
        public float HalfX;
        public float HalfY;
        public int Id;
        public int Slot;
        public bool IsCircle;
        public bool ReportWhileApproaching;
    }

    /// <summary>A collider's bounds apart from the rest of its shape, so the search reads little memory.</summary>
    private readonly record struct Bounds(float MinX, float MinY, float MaxX, float MaxY)
    {
        /// <summary>
        /// Without short circuits: most candidates fail one of the four at random, and one
        /// well-predicted branch costs less than four badly predicted ones.
        /// </summary>
        public bool Meets(in Bounds other) =>
            (MinX < other.MaxX) & (other.MinX < MaxX) & (MinY < other.MaxY) & (other.MinY < MaxY);
    }

    /// <summary>A pair of colliders by slot; the key holds their ids, the lower first.</summary>
    private readonly record struct Contact(long Key, int SlotA, int SlotB);
}
