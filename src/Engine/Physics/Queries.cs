/*
 * Answers ray, sweep and sphere-overlap questions against the colliders registered in the current
 * PhysicsWorld. A cast is first packed into a Cast, which normalises the direction and records
 * whether the input is usable; Admits then filters each collider by state, layer and trigger
 * setting, and Test does the geometry. Single keeps a running best, while All and Into let Collect
 * sort the hits into a per-thread buffer, copy them out and clear it. Sphere overlaps take a
 * parallel path through SphereQuery, Admits and Overlaps, and come back in registration order, not
 * by distance.
 */
namespace Critterfold.Engine.Physics;

/// <summary>The scene queries behind <see cref="Physics"/>: one walk over the registered colliders per query.</summary>
internal static class Queries
{
    /// <summary>A ray (radius 0, no core) or a capsule/sphere sweep, already checked.</summary>
    internal readonly struct Cast
    {
        public readonly bool IsRay, Valid;
        public readonly Vector3 A, B, Dir;
        public readonly float Radius, Max;

        private Cast(bool isRay, Vector3 a, Vector3 b, float radius, Vector3 direction, float max)
        {
            IsRay = isRay;
            A = a;
            B = b;
            // A NaN radius also becomes 0 here, because the comparison is false, so the Valid test
            // below must look at the raw parameter.
            Radius = radius > 0f ? radius : 0f;
            float l = direction.Length();
            // Adding the coordinates checks them together: one NaN or infinity makes the whole sum
            // non-finite. A NaN max fails the comparison, while an infinite max passes and means
            // an unlimited cast.
            Valid = l > 1e-12f && float.IsFinite(l) && max >= 0f && float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)
                    && !float.IsNaN(radius);
            Dir = Valid ? direction / l : Vector3.Zero;
            Max = max;
        }

        public static Cast Ray(Vector3 origin, Vector3 direction, float _, float max) => new(true, origin, origin, 0f, direction, max);

        public static Cast Capsule(Vector3 p1, Vector3 p2, float radius, Vector3 direction, float max) =>
            new(false, p1, p2, radius, direction, max);

        /// <summary>Half size of the cast's box at its start, to widen target boxes by for the ray prefilter.</summary>
        public Vector3 Extents => Vector3.Abs(B - A) * 0.5f + new Vector3(Radius);

        /// <summary>
        /// Start of the prefilter ray; it pairs with Extents, which is measured from this point.
        /// </summary>
        public Vector3 Middle => (A + B) * 0.5f;
    }

    // Scratch for one query at a time per thread: hosts on other threads query side by side.
    [ThreadStatic] private static RaycastHit[]? t_hits;
    /// <summary>
    /// Number of filled entries in this thread's hit buffer, meaningful only from Collect until the
    /// caller has copied them out.
    /// </summary>
    [ThreadStatic] private static int s_count;
    [ThreadStatic] private static List<Collider>? t_overlaps;
    /// <summary>
    /// Created on first use in each thread, since an initializer on a ThreadStatic field would run
    /// for one thread only.
    /// </summary>
    private static RaycastHit[] s_hits { get => t_hits ??= new RaycastHit[32]; set => t_hits = value; }
    private static List<Collider> s_overlaps => t_overlaps ??= new(32);

    /// <summary>
    /// The layer number selects one bit of the mask: layer 3 passes only if the mask contains 8.
    /// </summary>
    private static bool Admits(Collider c, int layerMask, bool hitTriggers) =>
        c.IsLive && (layerMask & (1 << c._gameObject.layer)) != 0 && (hitTriggers || !c.isTrigger);

    private static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && PhysicsWorld.Current.QueriesHitTriggers);

    private enum Outcome { Miss, Hit, StartsInside }

    private static Outcome Test(in Cast cast, Collider c, out RaycastHit hit)
    {
        hit = default;
        if (!c.TryGetShape(out var shape)) return Outcome.Miss;
        var box = shape.Bounds;
        // Widening the target by the cast's half size lets a single ray from the middle stand in
        // for the moving volume. A capsule from (0,0,0) to (0,2,0) with radius 0.5 adds (0.5, 1.5,
        // 0.5) and starts at (0,1,0); a ray adds nothing.
        box.extents += cast.Extents;
        if (!Geometry.RayBounds(box, cast.Middle, cast.Dir, cast.Max)) return Outcome.Miss;
        if (cast.IsRay)
        {
            if (!Geometry.Raycast(shape, cast.A, cast.Dir, cast.Max, out float t, out var n)) return Outcome.Miss;
            hit = new RaycastHit { point = cast.A + cast.Dir * t, normal = n, distance = t, _collider = c };
            return Outcome.Hit;
        }
        var r = Geometry.Sweep(cast.A, cast.B, cast.Radius, cast.Dir, cast.Max, shape, out float d, out var p, out var normal);
        if (r == Geometry.CastResult.Miss) return Outcome.Miss;
        if (r == Geometry.CastResult.StartsInside)
        {
            // There is no contact point to report, so the point is zero and the normal faces back
            // along the cast. Distance 0 sorts this entry to the front in Collect.
            hit = new RaycastHit { point = Vector3.Zero, normal = -cast.Dir, distance = 0f, _collider = c };
            return Outcome.StartsInside;
        }
        hit = new RaycastHit { point = p, normal = normal, distance = d, _collider = c };
        return Outcome.Hit;
    }

    /// <summary>The nearest hit, leaving out colliders the cast starts in.</summary>
    public static bool Single(in Cast cast, int layerMask, QueryTriggerInteraction q, out RaycastHit best)
    {
        best = default;
        if (!cast.Valid) return false;
        bool triggers = HitsTriggers(q), found = false;
        var world = PhysicsWorld.Current;
        for (int i = 0; i < world.ColliderCount; i++)
        {
            var c = world.ColliderAt(i);
            // Only Outcome.Hit counts here, whereas Collect also keeps StartsInside.
            if (!Admits(c, layerMask, triggers) || Test(cast, c, out var hit) != Outcome.Hit) continue;
            // The found flag is needed because the default best has distance 0, which no hit could
            // beat. The strict comparison leaves a tie with the collider registered first.
            if (!found || hit.distance < best.distance)
            {
                best = hit;
                found = true;
            }
        }
        return found;
    }

    // Every hit into the scratch buffer, nearest first (equal distances keep registration order).
    private static void Collect(in Cast cast, int layerMask, QueryTriggerInteraction q)
    {
        // Reset before the validity check, so that an invalid cast gives callers zero hits and not
        // the previous query's count.
        s_count = 0;
        if (!cast.Valid) return;
        bool triggers = HitsTriggers(q);
        var world = PhysicsWorld.Current;
        for (int i = 0; i < world.ColliderCount; i++)
        {
            var c = world.ColliderAt(i);
            if (!Admits(c, layerMask, triggers) || Test(cast, c, out var hit) == Outcome.Miss) continue;
            if (s_count == s_hits.Length)
            {
                // Resize needs a ref and a property can't be passed as one, so the larger array
                // goes through a local and back.
                var grown = s_hits;
                Array.Resize(ref grown, grown.Length * 2);
                s_hits = grown;
            }
            int j = s_count++;
            // Insertion sort: with 2 and 5 stored, a hit at 3 shifts 5 up one slot and lands
            // between them.
            while (j > 0 && s_hits[j - 1].distance > hit.distance)
            {
                s_hits[j] = s_hits[j - 1];
                j--;
            }
            s_hits[j] = hit;
        }
    }

    public static RaycastHit[] All(in Cast cast, int layerMask, QueryTriggerInteraction q)
    {
        Collect(cast, layerMask, q);
        if (s_count == 0) return Array.Empty<RaycastHit>();
        var result = new RaycastHit[s_count];
        Array.Copy(s_hits, result, s_count);
        // Drops the collider references, so the long-lived buffer doesn't keep removed colliders
        // in memory.
        Array.Clear(s_hits, 0, s_count);
        return result;
    }

    public static int Into(in Cast cast, int layerMask, QueryTriggerInteraction q, RaycastHit[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Collect(cast, layerMask, q);
        // When the array is too small the farthest hits are dropped: 5 hits into 3 slots returns
        // 3. Entries past the returned count keep their old contents.
        int n = Math.Min(s_count, results.Length);
        Array.Copy(s_hits, results, n);
        Array.Clear(s_hits, 0, s_count);
        return n;
    }

    private static bool Overlaps(Collider c, in Shape sphere, in Bounds sphereBox)
    {
        // The cheap box test comes first, so the penetration test runs only on near candidates.
        if (!c.TryGetShape(out var shape) || !shape.Bounds.Intersects(sphereBox)) return false;
        return Geometry.Penetration(sphere, shape, 1e-6f, out _, out _, out _);
    }

    private static bool SphereQuery(Vector3 position, float radius, out Shape sphere, out Bounds box)
    {
        // A capsule whose two ends coincide is a sphere. The shape is built even for bad input, so
        // callers must check the returned bool before using it; radius 0 is accepted.
        sphere = Shape.Capsule(position, position, radius > 0f ? radius : 0f);
        box = sphere.Bounds;
        return float.IsFinite(position.X + position.Y + position.Z) && !float.IsNaN(radius) && radius >= 0f;
    }

    public static Collider[] Overlap(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q)
    {
        s_overlaps.Clear();
        if (!SphereQuery(position, radius, out var sphere, out var box)) return Array.Empty<Collider>();
        bool triggers = HitsTriggers(q);
        var world = PhysicsWorld.Current;
        for (int i = 0; i < world.ColliderCount; i++)
        {
            var c = world.ColliderAt(i);
            if (Admits(c, layerMask, triggers) && Overlaps(c, sphere, box)) s_overlaps.Add(c);
        }
        // Copied to a new array because the list is reused by this thread's next query.
        var result = s_overlaps.ToArray();
        s_overlaps.Clear();
        return result;
    }

    public static int Overlap(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q, Collider[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!SphereQuery(position, radius, out var sphere, out var box)) return 0;
        bool triggers = HitsTriggers(q);
        var world = PhysicsWorld.Current;
        int n = 0;
        // Stops once the array is full, so a short array receives the earliest registered matches,
        // not the nearest, and an empty one returns 0.
        for (int i = 0; i < world.ColliderCount && n < results.Length; i++)
        {
            var c = world.ColliderAt(i);
            if (Admits(c, layerMask, triggers) && Overlaps(c, sphere, box)) results[n++] = c;
        }
        return n;
    }

    public static bool AnyOverlap(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q)
    {
        if (!SphereQuery(position, radius, out var sphere, out var box)) return false;
        bool triggers = HitsTriggers(q);
        var world = PhysicsWorld.Current;
        for (int i = 0; i < world.ColliderCount; i++)
        {
            var c = world.ColliderAt(i);
            // The first match settles the answer, so the remaining colliders are not tested.
            if (Admits(c, layerMask, triggers) && Overlaps(c, sphere, box)) return true;
        }
        return false;
    }
}
