/*
 * Keeps a tree of local positions, rotations and scales and derives world values from it on
 * demand. Setters store local values and call MarkDirty, which flags the subtree; the next world
 * read runs Refresh, which rebuilds the cached matrix and rotation after refreshing the parents.
 * World setters convert into the parent's space and then use the local ones. SetParent also keeps
 * the scene's root lists, the inWorld flags and activation in step, so parentRef and children
 * should not be edited on their own.
 */
namespace Hexhold.Engine;

public class Transform : Component
{
    [NonSerialized] internal Transform? parentRef;
    [NonSerialized] internal List<Transform> children = new(2);
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    [NonSerialized] Matrix4x4 worldMatrix = Matrix4x4.Identity;
    [NonSerialized] Quaternion worldRot = Quaternion.Identity;
    [NonSerialized] bool dirty = true;
    /// <summary>Bumped whenever this transform or a parent moves; lets caches (colliders, layout) skip work.</summary>
    [NonSerialized] internal int version;

    public Transform? parent
    {
        get => parentRef;
        // Assigning a parent keeps the world pose; call SetParent with false to keep the local
        // values instead.
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef is not null) t = t.parentRef;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = value; MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }

    public Vector3 localEulerAngles { get => Rotation.ToEuler(localRot); set => localRotation = Rotation.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return worldMatrix.Translation; }
        set
        {
            if (parentRef is null) { localPosition = value; return; }
            // Brings the world point into the parent's space, as localPos is stored there.
            Matrix4x4.Invert(parentRef.localToWorldMatrix, out var inv);
            localPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        // Concatenate applies its first argument first, so undoing the parent's rotation after
        // value leaves the local part, the reverse of what Refresh composes.
        set => localRotation = parentRef is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parentRef.rotation));
    }

    public Vector3 eulerAngles { get => Rotation.ToEuler(rotation); set => rotation = Rotation.Euler(value); }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            // Multiplies scales axis by axis and ignores rotation, so under a turned parent with
            // uneven scale it only approximates the real stretch.
            for (var p = parentRef; p is not null; p = p.parentRef) s *= p.localScl;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return worldMatrix; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Applies rotation alone, so neither scale nor position affects the result and the length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }
    /// <summary>
    /// Moves along the parent's axes, not this transform's own.
    /// </summary>
    public void Translate(Vector3 d) => localPosition = localPos + d;
    /// <summary>
    /// The new turn is applied before the existing rotation, so it is about the transform's own
    /// axes.
    /// </summary>
    public void Rotate(float x, float y, float z) => localRotation = Quaternion.Concatenate(Rotation.Euler(x, y, z), localRot);

    void Refresh()
    {
        if (!dirty) return;
        // Scale * rotation * translation, composed directly: the rotation rows scaled, the translation set.
        // PERF: most objects never turn, and the exact identity quaternion gives exactly the identity matrix.
        var local = IsExactIdentity(localRot) ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(localRot);
        // Vectors are rows here, so scaling a matrix row scales that local axis before rotation:
        // with X scale 2, local (1, 0, 0) lands two units along the rotated x axis.
        local.M11 *= localScl.X; local.M12 *= localScl.X; local.M13 *= localScl.X;
        local.M21 *= localScl.Y; local.M22 *= localScl.Y; local.M23 *= localScl.Y;
        local.M31 *= localScl.Z; local.M32 *= localScl.Z; local.M33 *= localScl.Z;
        local.Translation = localPos;
        if (parentRef is null) { worldMatrix = local; worldRot = localRot; }
        else { worldMatrix = local * parentRef.localToWorldMatrix; worldRot = Quaternion.Concatenate(localRot, parentRef.rotation); }
        dirty = false;
    }

    /// <summary>Bit for bit (0, 0, 0, 1); a negative zero may turn signs in the matrix, so it takes the full path.</summary>
    static bool IsExactIdentity(Quaternion q) =>
        (BitConverter.SingleToUInt32Bits(q.X) | BitConverter.SingleToUInt32Bits(q.Y) | BitConverter.SingleToUInt32Bits(q.Z)) == 0 && q.W == 1f;

    internal void MarkDirty()
    {
        // Rises on each call, even when already dirty: two moves without a read between them leave
        // dirty unchanged but add 2 to version.
        version++;
        // A dirty transform always has dirty descendants, so the walk can stop early.
        if (dirty) { MarkChildren(); return; }
        dirty = true;
        MarkChildren();
    }

    void MarkChildren()
    {
        // Visits all descendants, dirty or not, because their versions must rise with every move
        // of a parent.
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.version++;
            if (!c.dirty) { c.dirty = true; c.MarkChildren(); }
            else c.MarkChildren();
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentRef) return;
        // Checked before anything changes, so a refused parent leaves the tree as it was. Passing
        // this transform itself is refused too.
        for (var p = newParent; p is not null; p = p.parentRef)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var go = gameObject;
        bool wasActive = go.activeInHierarchy;
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before parentRef changes, as these values depend on the old parents.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var scenes = go.runtime?.Scenes;
        // Objects outside the world are not in any root list, so only inWorld ones are removed or
        // added there.
        if (parentRef is null) { if (go.inWorld) scenes?.RemoveRoot(go); }
        else parentRef.children.Remove(this);
        parentRef = newParent;
        if (newParent is null)
        {
            if (go.inWorld) scenes?.AddRoot(go);
        }
        else
        {
            newParent.children.Add(this);
            // The whole subtree takes the new parent's flag, as when an object is attached to a
            // template kept outside the scenes.
            if (newParent.gameObject.inWorld != go.inWorld) SetInWorld(go, newParent.gameObject.inWorld);
            if (!go.persistent || newParent.gameObject.persistent) { }
        }
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 2 under a parent scale of 4 gives local 0.5. A zero parent axis cannot
            // be divided by, so the old world scale is stored as local.
            localScl = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
            MarkDirty();
            // These setters convert to local values against the new parent, so they must follow
            // the parentRef change.
            rotation = wr;
            position = wp;
        }
        else MarkDirty();
        bool nowActive = go.activeInHierarchy;
        // Activation follows only a real change, such as moving from an inactive parent to an
        // active one, and comes after the pose is settled.
        if (wasActive != nowActive)
        {
            if (nowActive) Lifecycle.Activate(go);
            else Lifecycle.Deactivate(go);
        }
        OnParentChanged();
    }

    static void SetInWorld(GameObject go, bool value)
    {
        go.inWorld = value;
        for (int i = 0; i < go.transform.children.Count; i++) SetInWorld(go.transform.children[i].gameObject, value);
    }

    /// <summary>
    /// A hook for subclasses, also run when a child's sibling index is set; RectTransform lays
    /// itself out again here.
    /// </summary>
    internal virtual void OnParentChanged() { }

    internal void DetachFromParentForDestroy()
    {
        // Only takes this out of the parent's child list; parentRef stays set and root lists are
        // not touched.
        parentRef?.children.Remove(this);
    }

    public int GetSiblingIndex()
    {
        if (parentRef is not null) return parentRef.children.IndexOf(this);
        // Roots are ordered by the scene registry; without a runtime the answer is 0.
        return gameObject.runtime?.Scenes.RootIndex(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parentRef is null) { gameObject.runtime?.Scenes.SetRootIndex(gameObject, index); return; }
        var list = parentRef.children;
        list.Remove(this);
        // Clamped after removal: with three siblings, int.MaxValue becomes 2, the last place.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
        OnParentChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a child by name, or a descendant by a path "a/b".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Looks at direct children, inactive ones included, and takes the first match without
            // backtracking: "a/b" gives null if the first "a" has no "b", even if a second "a"
            // has.
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parentRef)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Goes backwards because SetParent removes each child from this list. Children A, B, C are
        // therefore added to the roots as C, B, A, with their world poses kept.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null);
    }

    public ChildEnumerator GetEnumerator() => new(this);

    public struct ChildEnumerator
    {
        readonly Transform owner;
        int index;
        /// <summary>
        /// Starts before the first child, so MoveNext must run before Current is read.
        /// </summary>
        internal ChildEnumerator(Transform t) { owner = t; index = -1; }
        public readonly Transform Current => owner.children[index];
        public bool MoveNext() => ++index < owner.children.Count;
    }

    internal override void OnEngineCloned()
    {
        // Gives the clone no parent and a child list of its own, so linking it into a tree cannot
        // alter the source's. Local values stay, and dirty makes the next read rebuild the world
        // matrix.
        parentRef = null;
        children = new List<Transform>(2);
        dirty = true;
        version = 0;
    }
}
