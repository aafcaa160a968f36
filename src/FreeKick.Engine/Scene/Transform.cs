using System.Numerics;
using FreeKick.Engine.Physics;
using FreeKick.Engine.UI;

namespace FreeKick.Engine;

/// <summary>Position, rotation and scale relative to the parent; children in sibling order.</summary>
public sealed class Transform : Component
{
    [NoCopy] internal Transform? parentField;
    [NoCopy] internal readonly List<Transform> childList = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    [NoCopy] internal RectTransform? rect;
    /// <summary>
    /// The object's UI layout rectangle while it is in a world, else null (a 3D object, a template); unlike a
    /// component lookup it costs nothing, for hosts that walk the drawing list every frame.
    /// </summary>
    public RectTransform? rectTransform => rect;
    /// <summary>Bumped on every change here or above; lets physics and drawing skip unchanged objects.</summary>
    [NoCopy] internal int version;
    /// <summary>The physics bodies whose pose or shapes follow this transform, told when it moves.</summary>
    [NoCopy] internal List<BodyState>? physicsBodies;
    // World matrix and world rotation as last computed; every change here or above clears the flags (see Touched),
    // so a read gives what computing afresh would. The inverse is kept only by the few transforms asked for it
    // (parents of objects placed in world space), so the others stay small.
    [NoCopy] private Matrix4x4 _worldMatrix;
    [NoCopy] private Quaternion _worldRotation;
    [NoCopy] private bool _worldMatrixValid, _worldRotationValid;
    [NoCopy] private KeptInverse? _inverse;

    private sealed class KeptInverse
    {
        public Matrix4x4 matrix;
        public bool valid, exists;
    }

    /// <summary>The parent, or null at the root of the scene (or of a template).</summary>
    public Transform? parent => parentField;
    /// <summary>The children in sibling order (drawing order for UI); the transform owns the list.</summary>
    public IReadOnlyList<Transform> children => childList;
    /// <summary>The number of children.</summary>
    public int childCount => childList.Count;
    /// <summary>The child at this sibling index.</summary>
    public Transform GetChild(int index) => childList[index];

    /// <summary>Position in the parent's space (world space at the root), in scene units; pixels for UI objects.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touched(); rect?.OnTransformMoved(); }
    }

    /// <summary>Rotation relative to the parent; stored normalised.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touched(); }
    }

    /// <summary>Local position and rotation in one change (a posed limb moves and turns at once).</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Touched();
        rect?.OnTransformMoved();
    }

    /// <summary>Scale along the object's own axes, relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Touched(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    /// <summary>World rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Local space to world space (row vectors: scale, then rotation, then translation, then the parent's); cached until something here or above changes.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldMatrixValid) return _worldMatrix;
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            if (parentField is not null) m *= parentField.localToWorldMatrix;
            _worldMatrix = m;
            _worldMatrixValid = true;
            if (_inverse is not null) _inverse.valid = false;
            return m;
        }
    }

    /// <summary>The inverse of <see cref="localToWorldMatrix"/> (not finite where the object is squeezed flat).</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            InvertWorld(out var inv);
            return inv;
        }
    }

    private bool InvertWorld(out Matrix4x4 inverse)
    {
        var m = localToWorldMatrix; // a recomputed matrix clears the inverse
        var kept = _inverse ??= new KeptInverse();
        if (!kept.valid)
        {
            kept.exists = Matrix4x4.Invert(m, out kept.matrix);
            kept.valid = true;
        }
        inverse = kept.matrix;
        return kept.exists;
    }

    /// <summary>World position; setting it keeps the parent and finds the local position that puts the object there.</summary>
    public Vector3 position
    {
        get => parentField is null ? _localPosition : Vector3.Transform(_localPosition, parentField.localToWorldMatrix);
        set => localPosition = LocalPositionOf(value);
    }

    /// <summary>The local position that puts this object at a world position.</summary>
    private Vector3 LocalPositionOf(Vector3 world)
    {
        if (parentField is null) return world;
        if (parentField.InvertWorld(out var inv)) return Vector3.Transform(world, inv);
        // A parent squeezed flat (a toast unfolding from zero width): flat axes keep their local value.
        var d = Vector3.Transform(world - parentField.position, Quaternion.Inverse(parentField.rotation));
        var s = parentField.lossyScale;
        var l = _localPosition;
        return new Vector3(s.X == 0 ? l.X : d.X / s.X, s.Y == 0 ? l.Y : d.Y / s.Y, s.Z == 0 ? l.Z : d.Z / s.Z);
    }

    /// <summary>World rotation; setting it keeps the parent.</summary>
    public Quaternion rotation
    {
        get
        {
            if (parentField is null) return _localRotation;
            if (!_worldRotationValid)
            {
                _worldRotation = Quaternion.Concatenate(_localRotation, parentField.rotation);
                _worldRotationValid = true;
            }
            return _worldRotation;
        }
        set => localRotation = LocalRotationOf(value);
    }

    /// <summary>The product of the local scales up the tree (exact only without rotated, unevenly scaled parents).</summary>
    public Vector3 lossyScale => parentField is null ? _localScale : _localScale * parentField.lossyScale;

    /// <summary>The object's +z axis in world space (unit length).</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    /// <summary>The object's +y axis in world space (unit length).</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    /// <summary>The object's +x axis in world space (unit length).</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>A direction in this object's axes, turned into world space (rotation only: no scale, no move).</summary>
    public Vector3 TransformDirection(Vector3 v) => Vector3.Transform(v, rotation);
    /// <summary>A point in this object's local space, in world space (scale, rotation and position applied).</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    /// <summary>Moves by a vector expressed in this object's own axes.</summary>
    public void Translate(Vector3 delta) => position += TransformDirection(delta);

    /// <summary>Moves by a vector in world space.</summary>
    public void TranslateWorld(Vector3 delta) => position += delta;

    /// <summary>Re-parents as the last child, keeping the world placement.</summary>
    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Re-parents as the last child (null: to the root); keeps the world placement when asked, else the local one.
    /// A template tree parented into a world joins it and runs its creation hooks. Parenting under itself or a
    /// descendant is refused.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == this) throw new InvalidOperationException("an object cannot be its own parent");
        for (var p = newParent; p is not null; p = p.parentField)
            if (p == this) throw new InvalidOperationException("cannot parent an object under its own descendant");

        rect?.Apply(); // a UI object keeps its laid-out place, even if no layout pass has run since its last change
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        var oldWorld = gameObject.world;

        oldWorld?.TreeChanged();
        parentField?.childList.Remove(this);
        parentField = newParent;
        gameObject.RefreshHierarchy();
        if (newParent is not null) newParent.childList.Add(this);

        var newWorld = newParent?.gameObject.world ?? oldWorld;
        newWorld?.TreeChanged();
        // Bodies are regrouped only when the moved tree holds physics (marker dots come and go all the time).
        if (newWorld is not null && HoldsPhysics(this)) newWorld.Physics.HierarchyChanged();
        if (worldPositionStays)
        {
            if (newParent is null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                newParent.InvertWorld(out var inv);
                _localPosition = Vector3.Transform(wp, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Concatenate(wr, Quaternion.Inverse(newParent.rotation)));
                var ps = newParent.lossyScale;
                _localScale = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, ps.Z == 0 ? 0 : ws.Z / ps.Z);
            }
        }
        Touched();
        rect?.OnReparented(worldPositionStays, wp);

        if (oldWorld is null && newWorld is not null) newWorld.AdoptTree(gameObject, newParent is null);
        else if (newWorld is not null)
        {
            newWorld.OnReparented(this, newParent is null);
            bool isActive = gameObject.activeInHierarchy;
            if (wasActive != isActive) newWorld.OnActiveChanged(gameObject, isActive);
        }
    }

    private static bool HoldsPhysics(Transform t)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider or Rigidbody or Joint) return true;
        for (int i = 0; i < t.childList.Count; i++)
            if (HoldsPhysics(t.childList[i])) return true;
        return false;
    }

    /// <summary>The position among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex() => parentField is null ? gameObject.world?.RootIndex(this) ?? 0 : parentField.childList.IndexOf(this);

    /// <summary>Moves to the end of the sibling list: drawn over its siblings, hit first by the pointer.</summary>
    public void SetAsLastSibling()
    {
        if (parentField is null) { gameObject.world?.MoveRootLast(this); return; }
        gameObject.world?.TreeChanged();
        parentField.childList.Remove(this);
        parentField.childList.Add(this);
    }

    /// <summary>Moves to the start of the sibling list (a root stays where it is).</summary>
    public void SetAsFirstSibling()
    {
        if (parentField is null) return;
        gameObject.world?.TreeChanged();
        parentField.childList.Remove(this);
        parentField.childList.Insert(0, this);
    }

    /// <summary>Finds a descendant by a '/'-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.childList) if (c.gameObject.name == part && c.gameObject.IsAlive) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Forgets the cached world matrices of this subtree (a parent link set directly, without a move).</summary>
    internal void ParentLinkChanged()
    {
        _worldMatrixValid = _worldRotationValid = false;
        for (int i = 0; i < childList.Count; i++) childList[i].ParentLinkChanged();
    }

    internal override void CopyFrom(Component source, CloneContext context)
    {
        base.CopyFrom(source, context);
        ParentLinkChanged();
    }

    /// <summary>
    /// The world rotation, then the world position, as the two setters would set them one after the other, with
    /// one change told down the tree instead of two (physics writes every moving body back so each step).
    /// </summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        _localRotation = Quaternion.Normalize(LocalRotationOf(rotation));
        _localPosition = LocalPositionOf(position);
        Touched();
        rect?.OnTransformMoved();
    }

    private Quaternion LocalRotationOf(Quaternion world) =>
        parentField is null ? world : Quaternion.Concatenate(world, Quaternion.Inverse(parentField.rotation));

    internal void Touched()
    {
        version++;
        _worldMatrixValid = _worldRotationValid = false;
        if (physicsBodies is { } bodies) for (int i = 0; i < bodies.Count; i++) bodies[i].Touch();
        for (int i = 0; i < childList.Count; i++) childList[i].Touched();
    }
}
