/*
 * Blends animation clips onto a tree of objects by turning curve names into numbered slots, one
 * per animated value, that hold running weighted sums. Bind resolves a clip's paths and property
 * names once through CreateBinding, BindCurve and SlotFor, and the BoundClip it returns refers to
 * slots by index. Clips that animate the same value share a slot, which is how Add blends them,
 * and Apply then mixes each touched slot into the live object. Clear renumbers the slots, so a
 * BoundClip obtained before it must be bound again before it is passed to Add.
 */
namespace Critterfold.Engine.Animation;

/// <summary>
/// The animated values of one tree and the weighted sum of the clips sampled into them this pass.
/// <see cref="Begin"/>, then <see cref="Add"/> per playing clip, then <see cref="Apply"/>: a value the
/// clips cover with less than full weight keeps the rest from what it holds. Sampling allocates nothing.
/// </summary>
internal sealed class AnimationPose
{
    private enum Kind { Position, Rotation, Scale, Active, Color, Offset, Float }

    private struct Slot
    {
        public Kind Kind;
        public Transform? Transform;
        public GameObject? GameObject;
        public Renderer? Renderer;
        public Component? Component;
        public FloatMember? Member;
        public int PropertyId;
        /// <summary>
        /// Sum collects value times weight and Weight the weights, channel by channel, so a clip
        /// with only a localPosition.y curve leaves x and z at weight 0 and they keep their current
        /// values. Rotations are the exception: their four components share the one weight in
        /// Weight.X.
        /// </summary>
        public Vector4 Sum, Weight;
        /// <summary>
        /// Set by Add and reset by Begin; Apply skips slots without it, so values that only idle
        /// clips animate are not written.
        /// </summary>
        public bool Touched;
    }

    private readonly GameObject _root;
    private Slot[] _slots = new Slot[8];
    private int _slotCount;
    /// <summary>
    /// The property id and member are part of the key because one renderer or component can have
    /// several animated values of the same kind.
    /// </summary>
    private readonly Dictionary<(object, Kind, int, FloatMember?), int> _slotIndex = new();
    private readonly Dictionary<AnimationClip, BoundClip> _bound = new(ReferenceEqualityComparer.Instance);

    public AnimationPose(GameObject root) => _root = root;

    /// <summary>The clip bound to this tree (bound on first use and again after the clip changed).</summary>
    public BoundClip Bind(AnimationClip clip)
    {
        // A version mismatch rebuilds the binding, but existing slots stay and are found again by
        // key, so other clips' bindings keep valid indices.
        if (_bound.TryGetValue(clip, out var b) && b.Version == clip.version) return b;
        b = CreateBinding(clip);
        _bound[clip] = b;
        return b;
    }

    /// <summary>Forgets every binding (objects of the tree changed).</summary>
    public void Clear()
    {
        _bound.Clear();
        _slotIndex.Clear();
        Array.Clear(_slots, 0, _slotCount);
        _slotCount = 0;
    }

    public void Begin()
    {
        for (int i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Touched) continue;
            s.Sum = default;
            s.Weight = default;
            s.Touched = false;
        }
    }

    /// <summary>
    /// Adds one clip's sample at the given time to the sums. Nothing reaches the objects until
    /// Apply, and weights may total more or less than 1.
    /// </summary>
    public void Add(BoundClip clip, float time, float weight)
    {
        if (weight <= 0f) return;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Length; i++)
        {
            ref readonly var c = ref curves[i];
            ref var s = ref _slots[c.Slot];
            float v = c.Curve.Evaluate(time);
            switch (c.Channel)
            {
                case 0: s.Sum.X += v * weight; s.Weight.X += weight; break;
                case 1: s.Sum.Y += v * weight; s.Weight.Y += weight; break;
                case 2: s.Sum.Z += v * weight; s.Weight.Z += weight; break;
                default: s.Sum.W += v * weight; s.Weight.W += weight; break;
            }
            s.Touched = true;
        }
        var rotations = clip.Rotations;
        for (int i = 0; i < rotations.Length; i++)
        {
            var r = rotations[i];
            Quaternion q;
            if (r.Quaternion)
            {
                q = new Quaternion(Eval(r.Axes[0], time, 0f), Eval(r.Axes[1], time, 0f), Eval(r.Axes[2], time, 0f), Eval(r.Axes[3], time, 1f));
                // Interpolating the four components separately doesn't keep unit length, so the
                // result is normalized. A length near zero has no direction to normalize and
                // becomes the identity.
                q = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
            }
            else
            {
                // Axes without a curve use the Euler angles read when the clip was bound, not the
                // current ones, so the pose written last frame doesn't feed back into this sample.
                q = Quaternion.Euler(Eval(r.Axes[0], time, r.RestEuler.X), Eval(r.Axes[1], time, r.RestEuler.Y), Eval(r.Axes[2], time, r.RestEuler.Z));
            }
            ref var s = ref _slots[r.Slot];
            // q and -q are the same rotation, yet adding them would cancel out; the sign is
            // flipped when the dot product with the sum is negative. The first clip has nothing to
            // compare with and is taken as it is.
            var sum = new Quaternion(s.Sum.X, s.Sum.Y, s.Sum.Z, s.Sum.W);
            // Blend on the same hemisphere as what is summed so far.
            if (s.Weight.X > 0f && Quaternion.Dot(sum, q) < 0f) q = Quaternion.Negate(q);
            s.Sum += new Vector4(q.X, q.Y, q.Z, q.W) * weight;
            s.Weight.X += weight;
            s.Touched = true;
        }
    }

    /// <summary>
    /// The fallback stands in only for a missing curve; a curve without keys evaluates to 0.
    /// </summary>
    private static float Eval(AnimationCurve? c, float time, float fallback) => c != null ? c.Evaluate(time) : fallback;

    /// <summary>Writes the summed values, mixed into what the objects hold by <paramref name="layerWeight"/>.</summary>
    public void Apply(float layerWeight = 1f)
    {
        // To stack layers, run Begin, Add and Apply for each one: every Apply mixes into what the
        // previous one wrote.
        if (layerWeight <= 0f) return;
        for (int i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (!s.Touched) continue;
            switch (s.Kind)
            {
                case Kind.Position:
                    if (s.Transform.IsAlive()) s.Transform.localPosition = Mix3(s, s.Transform.localPosition, layerWeight);
                    break;
                case Kind.Scale:
                    if (s.Transform.IsAlive()) s.Transform.localScale = Mix3(s, s.Transform.localScale, layerWeight);
                    break;
                case Kind.Rotation:
                    if (s.Transform.IsAlive()) s.Transform.localRotation = MixRotation(s, s.Transform.localRotation, layerWeight);
                    break;
                case Kind.Active:
                    if (s.GameObject.IsAlive())
                    {
                        float now = s.GameObject.activeSelf ? 1f : 0f;
                        // On and off blend as 1 and 0, and exactly 0.5 counts as off. A clip value
                        // of 1 at weight 0.5 on an inactive object gives 0.5, so it stays
                        // inactive.
                        s.GameObject.SetActive(Mix(s.Sum.X, s.Weight.X, now, layerWeight) > 0.5f);
                    }
                    break;
                case Kind.Color:
                    if (s.Renderer.IsAlive() && s.Renderer.material is { } m)
                    {
                        var c = (Vector4)m.GetColor(s.PropertyId);
                        m.SetColor(s.PropertyId, (Color)Mix4(s, c, layerWeight));
                    }
                    break;
                case Kind.Offset:
                    if (s.Renderer.IsAlive() && s.Renderer.material is { } mo)
                    {
                        var o = mo.GetTextureOffset(s.PropertyId);
                        // The z channel only pads the vector for Mix3; no offset curve feeds it,
                        // so its weight stays 0.
                        var mixed = Mix3(s, new Vector3(o, 0f), layerWeight);
                        mo.SetTextureOffset(s.PropertyId, new Vector2(mixed.X, mixed.Y));
                    }
                    break;
                case Kind.Float:
                    if (s.Component.IsAlive())
                        s.Member!.Set(s.Component, Mix(s.Sum.X, s.Weight.X, s.Member.Get(s.Component), layerWeight));
                    break;
            }
        }
    }

    /// <summary>
    /// Weights below 1 are filled up with the current value and weights above 1 are averaged. For
    /// example, a clip value of 6 at weight 0.5 gives sum 3; with current 2 that makes 3 + 0.5 * 2
    /// = 4, and a layer weight of 0.5 then gives 3. A sum of 9 at weight 1.5 gives 6.
    /// </summary>
    private static float Mix(float sum, float weight, float current, float layerWeight)
    {
        if (weight <= 0f) return current;
        float v = weight >= 1f ? sum / weight : sum + (1f - weight) * current;
        return current + (v - current) * layerWeight;
    }

    private static Vector3 Mix3(in Slot s, Vector3 cur, float lw) =>
        new(Mix(s.Sum.X, s.Weight.X, cur.X, lw), Mix(s.Sum.Y, s.Weight.Y, cur.Y, lw), Mix(s.Sum.Z, s.Weight.Z, cur.Z, lw));

    private static Vector4 Mix4(in Slot s, Vector4 cur, float lw) =>
        new(Mix(s.Sum.X, s.Weight.X, cur.X, lw), Mix(s.Sum.Y, s.Weight.Y, cur.Y, lw), Mix(s.Sum.Z, s.Weight.Z, cur.Z, lw), Mix(s.Sum.W, s.Weight.W, cur.W, lw));

    private static Quaternion MixRotation(in Slot s, Quaternion cur, float lw)
    {
        var sum = new Quaternion(s.Sum.X, s.Sum.Y, s.Sum.Z, s.Sum.W);
        float w = s.Weight.X;
        // The current rotation fills the missing weight, flipped to the sum's hemisphere first.
        // Weights above 1 need no division, since normalizing removes the scale.
        if (w < 1f)
        {
            var c = Quaternion.Dot(sum, cur) < 0f ? Quaternion.Negate(cur) : cur;
            sum += c * (1f - w);
        }
        if (sum.LengthSquared() < 1e-12f) return cur;
        var q = Quaternion.Normalize(sum);
        return lw >= 1f ? q : Quaternion.Slerp(cur, q, lw);
    }

    // ---- binding ----

    private BoundClip CreateBinding(AnimationClip clip)
    {
        var curves = new List<BoundCurve>();
        // Up to four curves drive one rotation, so they are gathered per transform and sampled
        // together.
        var rotations = new Dictionary<Transform, BoundRotation>(ReferenceEqualityComparer.Instance);
        foreach (var cc in clip.curveList)
        {
            if (cc?.curve == null) continue;
            var target = cc.path.Length == 0 ? _root.transform : _root.transform.Find(cc.path);
            // An unresolved path is skipped without a warning and that outcome is cached, so a
            // child added later is picked up only after Clear or a change of the clip's version.
            if (target == null) continue;
            if (!BindCurve(target, cc, curves, rotations))
                Debug.LogWarning("Clip '" + clip.name + "' animates '" + cc.type + "." + cc.property + "' at '" + cc.path + "', which can't be animated.", clip);
        }
        return new BoundClip(clip, curves.ToArray(), rotations.Values.ToArray());
    }

    /// <summary>
    /// Returns false only for a property that can't be animated, which makes CreateBinding log a
    /// warning.
    /// </summary>
    private bool BindCurve(Transform target, AnimationClipCurve cc, List<BoundCurve> curves, Dictionary<Transform, BoundRotation> rotations)
    {
        string p = cc.property;
        if (cc.type == "Transform")
        {
            int dot = p.LastIndexOf('.');
            if (dot < 0) return false;
            string head = p[..dot];
            int axis = Axis(p[(dot + 1)..]);
            if (axis < 0) return false;
            switch (head)
            {
                case "localPosition" when axis < 3:
                    curves.Add(new BoundCurve(cc.curve, SlotFor(Kind.Position, target, target), axis));
                    return true;
                case "localScale" when axis < 3:
                    curves.Add(new BoundCurve(cc.curve, SlotFor(Kind.Scale, target, target), axis));
                    return true;
                case "localEulerAngles" when axis < 3:
                case "localRotation":
                    bool quat = head == "localRotation";
                    if (!rotations.TryGetValue(target, out var r))
                    {
                        // The first rotation curve of a transform decides between Euler angles and
                        // quaternion; curves of the other form are then rejected, because one set
                        // of axes can't hold both.
                        r = new BoundRotation { Slot = SlotFor(Kind.Rotation, target, target), Quaternion = quat, RestEuler = target.localEulerAngles };
                        rotations[target] = r;
                    }
                    if (r.Quaternion != quat) return false;
                    r.Axes[axis] = cc.curve;
                    return true;
            }
            return false;
        }
        if (cc.type == "GameObject")
        {
            if (p != "active") return false;
            curves.Add(new BoundCurve(cc.curve, SlotFor(Kind.Active, target.gameObject, target), 0));
            return true;
        }
        var component = FindComponent(target.gameObject, cc.type);
        if (component == null) return true; // not on this object: nothing to drive
        if (component is Renderer renderer && p.StartsWith("material.", StringComparison.Ordinal))
        {
            string rest = p["material.".Length..];
            // Tested before colours, since both forms end in a dot and a letter.
            // "material.Main.offset.y" leaves "Main.offset.y"; both suffixes have nine characters,
            // so cutting nine yields "Main" for either axis.
            if (rest.EndsWith(".offset.x", StringComparison.Ordinal) || rest.EndsWith(".offset.y", StringComparison.Ordinal))
            {
                int id = Shader.PropertyToID(rest[..^".offset.x".Length]);
                curves.Add(new BoundCurve(cc.curve, SlotFor(Kind.Offset, renderer, target, id), rest[^1] == 'x' ? 0 : 1));
                return true;
            }
            int d = rest.LastIndexOf('.');
            // Rejects a missing channel as well as an empty property name.
            if (d <= 0) return false;
            int channel = rest[(d + 1)..] switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
            if (channel < 0) return false;
            curves.Add(new BoundCurve(cc.curve, SlotFor(Kind.Color, renderer, target, Shader.PropertyToID(rest[..d])), channel));
            return true;
        }
        var member = FloatMember.Of(component.GetType(), p);
        if (member == null) return false;
        curves.Add(new BoundCurve(cc.curve, SlotFor(Kind.Float, component, target, 0, member), 0));
        return true;
    }

    private static int Axis(string s) => s switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };

    /// <summary>
    /// Takes the first live component whose class or a base class below Component has this short
    /// name, so a base type name also finds derived components.
    /// </summary>
    private static Component? FindComponent(GameObject go, string typeName)
    {
        foreach (var c in go._components)
        {
            if (c._destroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds or creates the slot for a value. Growing replaces the array, so a ref into _slots must
    /// not be held across this call.
    /// </summary>
    private int SlotFor(Kind kind, object target, Transform transform, int propertyId = 0, FloatMember? member = null)
    {
        var key = (target, kind, propertyId, member);
        if (_slotIndex.TryGetValue(key, out int i)) return i;
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        i = _slotCount++;
        _slots[i] = new Slot
        {
            Kind = kind,
            Transform = transform,
            GameObject = transform.gameObject,
            Renderer = target as Renderer,
            Component = target as Component,
            Member = member,
            PropertyId = propertyId,
        };
        _slotIndex[key] = i;
        return i;
    }
}
