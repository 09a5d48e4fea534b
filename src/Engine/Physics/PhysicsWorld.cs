namespace Critterfold.Engine.Physics;

/// <summary>How the step finds the pairs of colliders whose boxes overlap.</summary>
internal enum BroadPhase
{
    /// <summary>Every pair is tested.</summary>
    BruteForce,
    /// <summary>Boxes sorted along the axis with the widest spread; only neighbours along it are tested.</summary>
    SortAndSweep,
}

/// <summary>
/// The physics of one host run: settings, the registered colliders and bodies, and the contacts of the
/// last step. A new host starts a fresh one. The step (once per fixed step, after every FixedUpdate):
/// pending body moves, dynamic bodies integrate gravity and forces, overlapping solids push dynamic bodies
/// out, then contacts and trigger overlaps are compared with the last step's to send enter, stay and exit
/// callbacks. Steady steps allocate nothing.
/// </summary>
internal sealed class PhysicsWorld
{
    /// <summary>The running host's physics state (each host starts with a fresh one).</summary>
    public static PhysicsWorld Current => World.Current.Get<PhysicsWorld>();

    /// <summary>A fresh physics state for the running host.</summary>
    public static PhysicsWorld Reset() => World.Current.Renew<PhysicsWorld>();

    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public bool QueriesHitTriggers = true;
    public BroadPhase Mode = BroadPhase.SortAndSweep;
    private readonly int[] _ignoreMasks = new int[32];

    private readonly List<Collider> _colliders = new(256);
    private readonly List<Rigidbody> _bodies = new(64);
    private int _deadColliders, _deadBodies;

    public void Add(Collider c) => _colliders.Add(c);
    public void Add(Rigidbody b) => _bodies.Add(b);
    // Destroyed entries are dropped at the next step, or at once when they pile up without steps (tools, paused runs).
    public void Remove(Collider c)
    {
        if (++_deadColliders > 32 && _deadColliders * 2 > _colliders.Count) Compact();
    }

    public void Remove(Rigidbody b)
    {
        if (++_deadBodies > 32 && _deadBodies * 2 > _bodies.Count) Compact();
    }

    internal int ColliderCount => _colliders.Count;
    internal Collider ColliderAt(int i) => _colliders[i];

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
            throw new ArgumentOutOfRangeException(layer1 is < 0 or > 31 ? nameof(layer1) : nameof(layer2), "A layer is 0-31.");
        if (ignore)
        {
            _ignoreMasks[layer1] |= 1 << layer2;
            _ignoreMasks[layer2] |= 1 << layer1;
        }
        else
        {
            _ignoreMasks[layer1] &= ~(1 << layer2);
            _ignoreMasks[layer2] &= ~(1 << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (_ignoreMasks[layer1] & (1 << layer2)) != 0;

    // ---- the step ----

    private struct Proxy
    {
        public Collider Collider;
        public int Body;          // index into _stepBodies, or -1 for a static collider
        public bool Dynamic, Trigger;
        public int Layer;
        public Shape Shape;
        public Bounds Bounds;
        public Vector3 Motion;    // how far the shape moved since the last step
    }

    private struct StepBody
    {
        public Rigidbody Body;
        public bool Dynamic;
        public Vector3 Offset;    // push-out gathered in this step
    }

    private Proxy[] _proxies = new Proxy[256];
    private int _proxyCount;
    private StepBody[] _stepBodies = new StepBody[64];
    private int _stepBodyCount;
    private int[] _order = new int[256];
    private float[] _sortKeys = new float[256];
    private int _sweepAxis = -1, _sortedCount = -1;
    private (int, int)[] _candidates = new (int, int)[256];
    private int _candidateCount;

    private List<Pair> _pairs = new(64), _lastPairs = new(64);
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<Component> _handlers = new(8);

    /// <summary>Candidate pairs the last step tested after the box test (for measurements).</summary>
    internal int LastCandidateCount => _candidateCount;

    private const int SolverPasses = 4;

    private int _stepIndex;

    /// <summary>
    /// Makes contact records ahead until this many exist (in use or spare), so a step meeting more contacts at once than
    /// any step before takes a spare instead of making one.
    /// </summary>
    public void ReserveContacts(int inPairs)
    {
        for (int made = _pairPool.Count + _pairs.Count + _lastPairs.Count; made < inPairs; made++) _pairPool.Push(new Pair());
        if (_pairs.Capacity < inPairs) _pairs.Capacity = inPairs;
        if (_lastPairs.Capacity < inPairs) _lastPairs.Capacity = inPairs;
    }

    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        _stepIndex++;
        Compact();
        Integrate(dt);
        Gather();
        FindCandidates();
        Solve();
        ApplyOffsets();
        FindContacts();
        SendCallbacks();
    }

    private static readonly Predicate<Collider> DeadCollider = c => c._destroyed;
    private static readonly Predicate<Rigidbody> DeadBody = b => b._destroyed;

    private void Compact()
    {
        if (_deadColliders > 0)
        {
            _colliders.RemoveAll(DeadCollider);
            _deadColliders = 0;
        }
        if (_deadBodies > 0)
        {
            _bodies.RemoveAll(DeadBody);
            _deadBodies = 0;
        }
    }

    private void Integrate(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.IsLive) continue;
            var t = b.transform;
            if (b._hasPendingRotation)
            {
                b._hasPendingRotation = false;
                t.rotation = b._pendingRotation;
            }
            if (b._hasPendingPosition)
            {
                b._hasPendingPosition = false;
                t.position = b._pendingPosition;
            }
            if (b.isKinematic)
            {
                b._accumulatedAcceleration = Vector3.Zero;
                continue;
            }
            var a = b._accumulatedAcceleration;
            b._accumulatedAcceleration = Vector3.Zero;
            if (b.useGravity) a += Gravity;
            var cf = b.GetComponent<ConstantForce>();
            if (cf != null && cf.isActiveAndEnabled)
            {
                a += cf.force / b.mass;
                if (cf.relativeForce != Vector3.Zero) a += t.TransformDirection(cf.relativeForce) / b.mass;
            }
            b._velocity = b.Constrain(b._velocity + a * dt);
            var move = b._velocity * dt;
            if (move != Vector3.Zero) t.position += move;
        }
    }

    private void Gather()
    {
        _proxyCount = 0;
        _stepBodyCount = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsLive || !c.TryGetShape(out var shape)) continue;
            var body = c.attachedRigidbody;
            int bi = -1;
            bool dynamic = false;
            if (body != null && body.IsLive)
            {
                bi = BodySlot(body);
                dynamic = _stepBodies[bi].Dynamic;
            }
            if (_proxyCount == _proxies.Length) Array.Resize(ref _proxies, _proxies.Length * 2);
            _proxies[_proxyCount++] = new Proxy
            {
                Collider = c, Body = bi, Dynamic = dynamic, Trigger = c.isTrigger, Layer = c.gameObject.layer,
                Shape = shape, Bounds = shape.Bounds,
                Motion = c._lastStep == _stepIndex - 1 ? shape.Center - c._lastCenter : Vector3.Zero,
            };
        }
    }

    private int BodySlot(Rigidbody body)
    {
        // A body's colliders are usually gathered one after another: look back a little before adding.
        for (int i = _stepBodyCount - 1; i >= 0 && i >= _stepBodyCount - 8; i--)
            if (_stepBodies[i].Body == body) return i;
        for (int i = _stepBodyCount - 9; i >= 0; i--)
            if (_stepBodies[i].Body == body) return i;
        if (_stepBodyCount == _stepBodies.Length) Array.Resize(ref _stepBodies, _stepBodies.Length * 2);
        _stepBodies[_stepBodyCount] = new StepBody { Body = body, Dynamic = !body.isKinematic };
        return _stepBodyCount++;
    }

    private void FindCandidates()
    {
        _candidateCount = 0;
        if (Mode == BroadPhase.BruteForce)
        {
            for (int i = 0; i < _proxyCount; i++)
            for (int j = i + 1; j < _proxyCount; j++)
                if (CanPair(i, j) && BoxesMeet(i, j)) Add(i, j);
            return;
        }
        SortAndSweep();
        // Index order, as brute force finds them: the solve then does not depend on the broad phase.
        for (int i = 1; i < _candidateCount; i++)
        {
            var c = _candidates[i];
            int j = i - 1;
            while (j >= 0 && (_candidates[j].Item1 > c.Item1 || (_candidates[j].Item1 == c.Item1 && _candidates[j].Item2 > c.Item2)))
            {
                _candidates[j + 1] = _candidates[j];
                j--;
            }
            _candidates[j + 1] = c;
        }
    }

    private void SortAndSweep()
    {
        int n = _proxyCount;
        if (_order.Length < n)
        {
            _order = new int[_proxies.Length];
            _sortKeys = new float[_proxies.Length];
        }
        int axis = WidestAxis();
        // Starting from the last step's order keeps the sort near linear while things move a little per step.
        bool reuse = axis == _sweepAxis && n == _sortedCount;
        for (int i = 0; i < n; i++)
        {
            if (!reuse) _order[i] = i;
            _sortKeys[i] = _proxies[_order[i]].Bounds.min[axis];
        }
        _sweepAxis = axis;
        _sortedCount = n;
        // Insertion sort: stable, in place, and near linear for the mostly ordered scenes of a run.
        for (int i = 1; i < n; i++)
        {
            int o = _order[i];
            float k = _sortKeys[i];
            int j = i - 1;
            while (j >= 0 && _sortKeys[j] > k)
            {
                _order[j + 1] = _order[j];
                _sortKeys[j + 1] = _sortKeys[j];
                j--;
            }
            _order[j + 1] = o;
            _sortKeys[j + 1] = k;
        }
        for (int i = 0; i < n; i++)
        {
            int a = _order[i];
            float end = _proxies[a].Bounds.max[axis] + Geometry.ContactOffset;
            for (int j = i + 1; j < n && _sortKeys[j] <= end; j++)
            {
                int b = _order[j];
                if (CanPair(a, b) && BoxesMeet(a, b)) Add(Math.Min(a, b), Math.Max(a, b));
            }
        }
    }

    private int WidestAxis()
    {
        if (_proxyCount < 2) return _sweepAxis < 0 ? 2 : _sweepAxis;
        Vector3 sum = default, sumSq = default;
        for (int i = 0; i < _proxyCount; i++)
        {
            var c = _proxies[i].Bounds.center;
            sum += c;
            sumSq += c * c;
        }
        var variance = sumSq / _proxyCount - sum / _proxyCount * (sum / _proxyCount);
        return variance.X > variance.Y && variance.X > variance.Z ? 0 : variance.Y > variance.Z ? 1 : 2;
    }

    private bool BoxesMeet(int i, int j)
    {
        var a = _proxies[i].Bounds;
        var b = _proxies[j].Bounds;
        const float m = Geometry.ContactOffset;
        Vector3 alo = a.min, ahi = a.max, blo = b.min, bhi = b.max;
        return alo.X <= bhi.X + m && ahi.X + m >= blo.X && alo.Y <= bhi.Y + m && ahi.Y + m >= blo.Y
               && alo.Z <= bhi.Z + m && ahi.Z + m >= blo.Z;
    }

    // The pairs that can report something: not on one body, layers that meet, and a trigger with a body on
    // either side or a solid pair with a dynamic body. Checked before the boxes, as it is cheaper.
    private bool CanPair(int i, int j)
    {
        ref var a = ref _proxies[i];
        ref var b = ref _proxies[j];
        if (a.Body >= 0 && a.Body == b.Body) return false;
        if ((_ignoreMasks[a.Layer] & (1 << b.Layer)) != 0) return false;
        if (a.Trigger || b.Trigger) return a.Body >= 0 || b.Body >= 0;
        return a.Dynamic || b.Dynamic;
    }

    private void Add(int i, int j)
    {
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = (i, j);
    }

    private Shape ShapeOf(int proxy)
    {
        var s = _proxies[proxy].Shape;
        int body = _proxies[proxy].Body;
        if (body >= 0) s.Translate(_stepBodies[body].Offset);
        return s;
    }

    private void Solve()
    {
        for (int pass = 0; pass < SolverPasses; pass++)
        {
            bool moved = false;
            for (int k = 0; k < _candidateCount; k++)
            {
                var (i, j) = _candidates[k];
                ref var a = ref _proxies[i];
                ref var b = ref _proxies[j];
                if (a.Trigger || b.Trigger) continue;
                var sa = ShapeOf(i);
                var sb = ShapeOf(j);
                if (!Geometry.Penetration(sa, sb, 0f, out var dir, out float depth, out _) || !(depth > 1e-6f && depth < float.PositiveInfinity)) continue;
                // The last step's pairs are still in _pairs here.
                if (depth > Geometry.ContactOffset && sa.IsRound != sb.IsRound && !WasTouching(_pairs, a.Collider, b.Collider))
                {
                    var first = dir;
                    Vector3 unused = default;
                    FirstTouch(sa, sb, a.Motion - b.Motion, ref first, ref unused);
                    if (first != dir)
                    {
                        dir = first;
                        depth = AxisOverlap(sa, sb, dir);
                    }
                }
                if (a.Dynamic && b.Dynamic)
                {
                    moved |= Push(a.Body, dir, depth * 0.5f);
                    moved |= Push(b.Body, -dir, depth * 0.5f);
                }
                else if (a.Dynamic) moved |= Push(a.Body, dir, depth);
                else moved |= Push(b.Body, -dir, depth);
            }
            if (!moved) break;
        }
    }

    // Moves a dynamic body out along dir (frozen axes stay) and takes away its speed into the surface.
    private bool Push(int slot, Vector3 dir, float depth)
    {
        ref var sb = ref _stepBodies[slot];
        var body = sb.Body;
        var move = body.Constrain(dir * depth);
        if (move == Vector3.Zero) return false;
        sb.Offset += move;
        float into = Vector3.Dot(body._velocity, dir);
        if (into < 0f) body._velocity = body.Constrain(body._velocity - dir * into);
        return true;
    }

    private void ApplyOffsets()
    {
        for (int i = 0; i < _stepBodyCount; i++)
        {
            ref var sb = ref _stepBodies[i];
            if (sb.Offset == Vector3.Zero) continue;
            sb.Body.transform.position += sb.Offset;
        }
    }

    private void FindContacts()
    {
        (_pairs, _lastPairs) = (_lastPairs, _pairs);
        _pairs.Clear();
        for (int k = 0; k < _candidateCount; k++)
        {
            var (i, j) = _candidates[k];
            var sa = ShapeOf(i);
            var sb = ShapeOf(j);
            if (!Geometry.Penetration(sa, sb, Geometry.ContactOffset, out var dir, out float depth, out var point)) continue;
            ref var a = ref _proxies[i];
            ref var b = ref _proxies[j];
            if (depth > Geometry.ContactOffset && sa.IsRound != sb.IsRound && !WasTouching(_lastPairs, a.Collider, b.Collider))
                FirstTouch(sa, sb, a.Motion - b.Motion, ref dir, ref point);
            // The pair is kept with the lower collider id first so that both steps agree on it.
            bool swap = a.Collider._id > b.Collider._id;
            var pair = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            pair.A = swap ? b.Collider : a.Collider;
            pair.B = swap ? a.Collider : b.Collider;
            pair.Key = ((long)pair.A._id << 32) | (uint)pair.B._id;
            pair.Trigger = a.Trigger || b.Trigger;
            pair.Point = point;
            pair.Normal = swap ? -dir : dir;
            pair.Separation = -depth;
            pair.VelocityA = VelocityOf(swap ? j : i);
            pair.VelocityB = VelocityOf(swap ? i : j);
            _pairs.Add(pair);
        }
        SortByKey(_pairs);
        for (int i = 0; i < _proxyCount; i++)
        {
            var c = _proxies[i].Collider;
            c._lastCenter = ShapeOf(i).Center;
            c._lastStep = _stepIndex;
        }
    }

    private static bool WasTouching(List<Pair> pairs, Collider x, Collider y)
    {
        long key = x._id < y._id ? ((long)x._id << 32) | (uint)y._id : ((long)y._id << 32) | (uint)x._id;
        int lo = 0, hi = pairs.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long k = pairs[mid].Key;
            if (k == key) return true;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return false;
    }

    // How far a must move along n (pointing from b toward a) for the two to stop overlapping along that axis.
    private static float AxisOverlap(in Shape a, in Shape b, Vector3 n) => Geometry.PushAlong(a, b, n);

    // A pair that arrives already deep in one step (a fast box against a capsule) is met where the motion
    // first brought the two together, so it reports the face it came through rather than the shallowest way out.
    private static void FirstTouch(in Shape a, in Shape b, Vector3 relative, ref Vector3 dir, ref Vector3 point)
    {
        float len = relative.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) return;
        var way = relative / len;
        // Sweep the capsule of the two from where it stood, relative to the other, a step ago.
        var capsule = a.IsRound ? a : b;
        var box = a.IsRound ? b : a;
        var back = a.IsRound ? -relative : relative;
        var along = a.IsRound ? way : -way;
        if (Geometry.Sweep(capsule.A + back, capsule.B + back, capsule.Radius, along, len + Geometry.ContactOffset, box,
                out _, out var p, out var n) != Geometry.CastResult.Hit)
            return;
        dir = a.IsRound ? n : -n;
        point = p;
    }

    private Vector3 VelocityOf(int proxy)
    {
        int body = _proxies[proxy].Body;
        return body >= 0 ? _stepBodies[body].Body._velocity : Vector3.Zero;
    }

    private static void SortByKey(List<Pair> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var p = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Key > p.Key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = p;
        }
    }

    private enum Phase { Enter, Stay, Exit }

    // Walks this step's and the last step's pairs (both sorted) together: new pairs enter, kept ones stay, gone ones exit.
    private void SendCallbacks()
    {
        int i = 0, j = 0;
        while (i < _pairs.Count || j < _lastPairs.Count)
        {
            if (j >= _lastPairs.Count || (i < _pairs.Count && _pairs[i].Key < _lastPairs[j].Key))
            {
                Send(_pairs[i++], Phase.Enter);
            }
            else if (i >= _pairs.Count || _lastPairs[j].Key < _pairs[i].Key)
            {
                var gone = _lastPairs[j++];
                Send(gone, Phase.Exit);
                Release(gone);
            }
            else
            {
                var now = _pairs[i++];
                var last = _lastPairs[j++];
                // A solid pair that became a trigger pair (or back) ends one kind of contact and starts the other.
                if (now.Trigger != last.Trigger)
                {
                    Send(last, Phase.Exit);
                    Send(now, Phase.Enter);
                }
                else Send(now, Phase.Stay);
                Release(last);
            }
        }
        _lastPairs.Clear();
    }

    private void Release(Pair p)
    {
        p.A = p.B = null!;
        _pairPool.Push(p);
    }

    private void Send(Pair p, Phase phase)
    {
        // Enter and stay only while both colliders still take part (a callback may have switched one off).
        if (phase != Phase.Exit && !(p.A.IsLive && p.B.IsLive)) return;
        if (p.Trigger)
        {
            SendTrigger(p.A, p.B, phase);
            if (phase != Phase.Exit && !(p.A.IsLive && p.B.IsLive)) return;
            SendTrigger(p.B, p.A, phase);
            return;
        }
        p.Fill(p.ForA, true);
        SendCollision(p.A, p.ForA, phase);
        if (phase != Phase.Exit && !(p.A.IsLive && p.B.IsLive)) return;
        p.Fill(p.ForB, false);
        SendCollision(p.B, p.ForB, phase);
    }

    private void SendTrigger(Collider self, Collider other, Phase phase) => Dispatch(self, new TriggerCall(other, phase));

    private void SendCollision(Collider self, Collision collision, Phase phase) => Dispatch(self, new CollisionCall(collision, phase));

    private interface ICall
    {
        void Invoke(Component handler);
    }

    private readonly struct TriggerCall(Collider other, Phase phase) : ICall
    {
        public void Invoke(Component h)
        {
            switch (phase)
            {
                case Phase.Enter: (h as ITriggerEnterHandler)?.OnTriggerEnter(other); break;
                case Phase.Stay: (h as ITriggerStayHandler)?.OnTriggerStay(other); break;
                default: (h as ITriggerExitHandler)?.OnTriggerExit(other); break;
            }
        }
    }

    private readonly struct CollisionCall(Collision collision, Phase phase) : ICall
    {
        public void Invoke(Component h)
        {
            switch (phase)
            {
                case Phase.Enter: (h as ICollisionEnterHandler)?.OnCollisionEnter(collision); break;
                case Phase.Stay: (h as ICollisionStayHandler)?.OnCollisionStay(collision); break;
                default: (h as ICollisionExitHandler)?.OnCollisionExit(collision); break;
            }
        }
    }

    // Each handler is checked just before its call: an earlier one may have switched it off or destroyed it.
    private void Dispatch<T>(Collider self, in T call) where T : struct, ICall
    {
        CollectHandlers(self);
        for (int i = 0; i < _handlers.Count; i++)
        {
            var h = _handlers[i];
            if (!Listening(h)) continue;
            try { call.Invoke(h); }
            catch (Exception e) { Debug.LogException(e, h); }
        }
        _handlers.Clear();
    }

    private static bool Listening(Component c) =>
        !c._destroyed && (c is Behaviour b ? b.isActiveAndEnabled : c._gameObject.activeInHierarchy);

    // The components of the collider's object, then those of its body's object when that is another one.
    private void CollectHandlers(Collider c)
    {
        _handlers.Clear();
        if (c._destroyed) return;
        AddHandlers(c._gameObject);
        var body = c.attachedRigidbody;
        if (body != null && body._gameObject != c._gameObject) AddHandlers(body._gameObject);
    }

    private void AddHandlers(GameObject go)
    {
        if (go._destroyed) return;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is ITriggerEnterHandler or ITriggerStayHandler or ITriggerExitHandler or ICollisionEnterHandler
                or ICollisionStayHandler or ICollisionExitHandler)
                _handlers.Add(c);
        }
    }

    /// <summary>Two colliders in contact (A has the lower id) and what each side was last told.</summary>
    private sealed class Pair
    {
        public long Key;
        public Collider A = null!, B = null!;
        public bool Trigger;
        public Vector3 Point, Normal, VelocityA, VelocityB;
        public float Separation;
        public readonly Collision ForA = new(), ForB = new();

        public void Fill(Collision c, bool forA)
        {
            var self = forA ? A : B;
            var other = forA ? B : A;
            c._collider = other;
            c._relativeVelocity = forA ? VelocityB - VelocityA : VelocityA - VelocityB;
            c._contactCount = 1;
            c._contacts[0] = new ContactPoint
            {
                point = Point, normal = forA ? Normal : -Normal, separation = Separation,
                _thisCollider = self, _otherCollider = other,
            };
        }
    }
}
