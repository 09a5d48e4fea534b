/*
 * Keeps the hierarchy links and turns stored local values into world ones. World position comes
 * from a matrix built on demand out of the local matrix and the parent's, while world rotation and
 * scale are worked out up the parent chain at each read. World setters convert to local values
 * first, and a change of local values ends in MarkDirty, which makes the cached matrices below
 * stale. A linked transform sits either in its parent's child list or, through its game object, in
 * its scene's roots, so the list and the parent field have to change together, as SetParent does.
 */
namespace Critterfold.Engine;

public enum Space { World = 0, Self = 1 }

/// <summary>
/// Placement in the hierarchy: parent, ordered children, local position/rotation/scale and the
/// world values derived from them. The world matrix is cached and refreshed when a local value
/// on the path to the root changes.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Null for a root; the child list's order is the sibling order.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// True while _localToWorld is stale. It starts true so that the first read builds the matrix.
    /// </summary>
    private bool _dirty = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for <paramref name="count"/> children, so a parent that is filled again and again never grows its list while filled.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// Counts the transform as its own child, which SetParent relies on to refuse parenting to
    /// itself.
    /// </summary>
    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>Moves under <paramref name="newParent"/> (null: a root of its scene), keeping the world placement when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the same parent again does nothing, whatever worldPositionStays says.
        if (newParent == _parent || _destroyed) return;
        if (newParent != null)
        {
            if (!newParent.IsAlive()) return;
            // A cycle would make the upward walks in root and IsChildOf endless.
            if (newParent.IsChildOf(this))
            {
                Debug.LogError("Can't parent '" + name + "' under its own descendant '" + newParent.name + "'", this);
                return;
            }
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        // The world values derive from the old parent, so they are read before the links change.
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        OnParentChanging(worldPositionStays);
        // Runs while the parent and scene fields still hold their old values, since Detach uses
        // them to pick the list to remove from.
        Detach();
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            // The whole subtree follows the new parent's scene. With a null parent the object
            // stays in its current scene and joins the end of that scene's roots.
            if (newParent._gameObject._scene != _gameObject._scene) SetSceneRecursive(newParent._gameObject._scene);
        }
        else
        {
            _gameObject._scene.Roots.Add(_gameObject);
        }

        if (worldPositionStays)
        {
            _localPosition = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
            // World rotation is parent times local, so local is the parent's inverse times world.
            _localRotation = newParent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            var ps = newParent == null ? Vector3.One : newParent.lossyScale;
            // A world scale of 6 under a parent scale of 2 is stored as 3, which multiplies back
            // to 6. Where the parent's scale is 0 the local scale becomes 0.
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        // Needed even when the local values were kept, because the matrix also depends on the
        // parent.
        MarkDirty();
        World.Current.RefreshActive(_gameObject);
        OnParentChanged();
    }

    /// <summary>Called just before the transform moves under another parent.</summary>
    private protected virtual void OnParentChanging(bool worldPositionStays) { }

    /// <summary>Called after the transform moved under another parent.</summary>
    private protected virtual void OnParentChanged() { }

    /// <summary>
    /// Gives 0 for a zero divisor, so no infinity or NaN gets into a scale or point.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    // Takes this transform out of its parent's children or its scene's roots.
    internal void Detach()
    {
        // Leaves _parent as it was; SetParent assigns the new one right afterwards.
        if (_parent != null) _parent._children.Remove(this);
        else _gameObject._scene.Roots.Remove(_gameObject);
    }

    /// <summary>
    /// Changes only the scene fields; the scenes' root lists are left to the caller.
    /// </summary>
    internal void SetSceneRecursive(SceneData scene)
    {
        _gameObject._scene = scene;
        for (int i = 0; i < _children.Count; i++) _children[i].SetSceneRecursive(scene);
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : _gameObject._scene.Roots.IndexOf(_gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent != null) Move(_parent._children, this, index);
        else Move(_gameObject._scene.Roots, _gameObject, index);
        OnSiblingIndexChanged();
    }

    private protected virtual void OnSiblingIndexChanged() { }

    /// <summary>
    /// The index is the final position, counted after the item is taken out: moving A to 1 in A, B,
    /// C first leaves B, C and then gives B, A, C. Out-of-range values are clamped, so int.MaxValue
    /// means last.
    /// </summary>
    private static void Move<T>(List<T> list, T item, int index)
    {
        int at = list.IndexOf(item);
        if (at < 0) return;
        list.RemoveAt(at);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a descendant by a path of names ("a/b"). Inactive children count.</summary>
    public Transform? Find(string n)
    {
        if (string.IsNullOrEmpty(n)) return null;
        var t = this;
        foreach (var part in n.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and "/" gives this transform itself.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.name == part) { next = c; break; }
            // The first match at each level is final: if two children are named "a" and only the
            // second has a "b", "a/b" gives null.
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalised so that the rotation adds no scaling to the matrix.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated parents.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // Applied left to right: with scale 2 and position 5, local 1 becomes 2, then 7; a
                // parent moved by 10 makes it 17.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                            * Matrix4x4.CreateTranslation(_localPosition);
                // Reading the parent's matrix refreshes stale ancestors first, so a clean
                // transform has clean ancestors, the rule MarkDirty's early stop rests on.
                _localToWorld = _parent == null ? local : local * _parent.localToWorldMatrix;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (Matrix4x4.Invert(localToWorldMatrix, out var inv)) return Vector3.Transform(p, inv);
        // A zero scale somewhere: undo each level by hand, dropping the flattened axes.
        var local = _parent == null ? p : _parent.InverseTransformPoint(p);
        // Undoes the local steps in reverse: with position 5, scale 2 and no rotation, 9 becomes
        // 4, then 2.
        var v = Vector3.Transform(local - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(v.X, _localScale.X), SafeDiv(v.Y, _localScale.Y), SafeDiv(v.Z, _localScale.Z));
    }

    /// <summary>
    /// Directions are only rotated and keep their length; TransformVector applies scale too, but no
    /// translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // stays.
        if (dir.LengthSquared() > 1e-12f) rotation = Quaternion.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// A Self move follows the object's own axes but is measured in world units, as
    /// TransformDirection ignores scale.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    // A dirty transform's descendants are always dirty too, so a dirty child stops the walk.
    private void MarkDirty()
    {
        _dirty = true;
        // A second change with no matrix read in between checks just the direct children, as they
        // are already dirty.
        for (int i = 0; i < _children.Count; i++)
            if (!_children[i]._dirty) _children[i].MarkDirty();
    }

    internal void TakeOver(Transform old)
    {
        _parent = old._parent;
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        // Replaced in place, so the sibling order is kept. Scene roots list game objects, not
        // transforms.
        if (_parent != null) _parent._children[_parent._children.IndexOf(old)] = this;
        // Emptied after the children point here, so they are not listed under two parents.
        old._children.Clear();
        old._parent = null;
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        MarkDirty();
    }

    internal void CopyLocal(Transform from)
    {
        _localPosition = from._localPosition;
        _localRotation = from._localRotation;
        _localScale = from._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Lets foreach walk the children by index over the live list. Removing the current child in
    /// the loop shifts the next one into its place, and that one is skipped.
    /// </summary>
    public ChildEnumerator GetEnumerator() => new(this);

    /// <summary>Allocation-free walk over the direct children.</summary>
    public struct ChildEnumerator
    {
        private readonly Transform _t;
        private int _i;
        /// <summary>
        /// Starts before the first child, so Current is valid only after MoveNext has returned
        /// true.
        /// </summary>
        internal ChildEnumerator(Transform t) { _t = t; _i = -1; }
        public Transform Current => _t._children[_i];
        public bool MoveNext() => ++_i < _t._children.Count;
    }
}
