using System.Collections;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a game object and its place in the hierarchy. Every game object has exactly
/// one; <c>foreach</c> over a transform visits its direct children in sibling order.
/// </summary>
public class Transform : Component, IEnumerable<Transform>, ISlotted
{
    // What moving and turning a transform reads and writes, in one block right after the base classes' fields:
    // a struct keeps its fields together, where the runtime would put a class's own references first and sort
    // the rest by size, spreading these over the object's second and third memory lines. A scene moving
    // thousands of transforms each frame so reads one or two lines per transform, not three.
    private struct Placement
    {
        public Transform? Parent;
        public long ChangeStamp;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
        public bool HasChanged;
    }

    // Read when the hierarchy, the scale or the angles are asked for.
    private struct Rest
    {
        public SlotList<Transform>? Children;
        public EulerMemo? Memo;
        public Vector3 LocalScale;
        public int SiblingSlot;
    }

    private Placement placement = new() { LocalRotation = Quaternion.identity, HasChanged = true, ChangeStamp = NextStamp() };
    private Rest rest = new() { LocalScale = Vector3.one, SiblingSlot = -1 };

    private ref Vector3 localPositionValue => ref placement.LocalPosition;
    private ref Quaternion localRotationValue => ref placement.LocalRotation;
    private ref Vector3 localScaleValue => ref rest.LocalScale;
    private ref Transform? parentTransform => ref placement.Parent;
    private ref long changeStamp => ref placement.ChangeStamp;
    // Most objects never get a child (sprites, bullets, tiles), so the list is made with the first one; until
    // then, and after cloning, readers see the one shared empty list, which only this class may change. In
    // slots, so that removing a child costs the same however many siblings it has.
    private ref SlotList<Transform>? childList => ref rest.Children;
    private static readonly SlotList<Transform> NoChildren = new();
    // Where the parent keeps this transform among its children.
    private ref int siblingSlot => ref rest.SiblingSlot;

    private SlotList<Transform> ChildrenForAdding => childList ??= new();
    int ISlotted.Slot { get => siblingSlot; set => siblingSlot = value; }

    // ---- local values ---------------------------------------------------------------------------------------

    public Vector3 localPosition
    {
        get => localPositionValue;
        set { ThrowIfDestroyed(); localPositionValue = value; OnTransformChanged(); }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set { ThrowIfDestroyed(); localRotationValue = Quaternion.Normalize(value); OnTransformChanged(); }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set { ThrowIfDestroyed(); localScaleValue = value; OnTransformChanged(); }
    }

    public Vector3 localEulerAngles
    {
        get => (eulerMemo ??= new EulerMemo()).AnglesOf(localRotationValue);
        set => localRotation = Quaternion.Euler(value);
    }

    // Scripts read a rotation's angles far more often than they change it (a turn each frame, reads in several
    // places), and reading them takes arc functions: the angles read last are kept with the exact rotation they
    // came from. Made on the first read, so transforms whose angles are never read carry only the reference.
    private ref EulerMemo? eulerMemo => ref rest.Memo;

    private sealed class EulerMemo
    {
        private Quaternion rotation;
        private Vector3 angles;
        private bool valid;

        public Vector3 AnglesOf(Quaternion q)
        {
            if (valid && SameBits(q.x, rotation.x) && SameBits(q.y, rotation.y) && SameBits(q.z, rotation.z) && SameBits(q.w, rotation.w))
                return angles;
            rotation = q;
            angles = q.eulerAngles;
            valid = true;
            return angles;
        }

        // Bit for bit: -0 and 0 give angles of different signs, and NaN never equals itself.
        private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    }

    // ---- world values ---------------------------------------------------------------------------------------

    public Vector3 position
    {
        get => parentTransform is null ? localPositionValue : parentTransform.TransformPoint(localPositionValue);
        set => localPosition = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentTransform is null ? localRotationValue : parentTransform.rotation * localRotationValue;
        set => localRotation = parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => parentTransform is null ? localEulerAngles : rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, exact for unrotated or uniformly scaled parents (as in common engines).</summary>
    public Vector3 lossyScale => parentTransform is null ? localScaleValue : Vector3.Scale(parentTransform.lossyScale, localScaleValue);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Matrix4x4 local = Matrix4x4.TRS(localPositionValue, localRotationValue, localScaleValue);
            return parentTransform is null ? local : parentTransform.localToWorldMatrix * local;
        }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    /// <summary>Set by every change of the local values; cleared by whoever watches it.</summary>
    public bool hasChanged
    {
        get => placement.HasChanged;
        set => placement.HasChanged = value;
    }

    // Stamps come from one process-wide counter, so a later change always carries a larger stamp, whichever
    // transform it happened on.
    private static long lastStamp;

    private static long NextStamp() => Interlocked.Increment(ref lastStamp);

    /// <summary>
    /// The stamp of the latest change to this transform's world placement: its own local values, its parent or
    /// any ancestor's. Equal stamps mean the world matrix is the one computed before, so whoever keeps something
    /// made from it (a sprite's quad) compares this number instead of the matrix.
    /// </summary>
    internal long WorldChangeStamp
    {
        get
        {
            long stamp = changeStamp;
            for (Transform? t = parentTransform; t is not null; t = t.parentTransform)
                if (t.changeStamp > stamp) stamp = t.changeStamp;
            return stamp;
        }
    }

    /// <summary>Called after any local value changed; derived transforms update what depends on them.</summary>
    protected virtual void OnTransformChanged()
    {
        hasChanged = true;
        changeStamp = NextStamp();
    }

    public void SetPositionAndRotation(Vector3 newPosition, Quaternion newRotation)
    {
        position = newPosition;
        rotation = newRotation;
    }

    public void SetLocalPositionAndRotation(Vector3 newLocalPosition, Quaternion newLocalRotation)
    {
        localPosition = newLocalPosition;
        localRotation = newLocalRotation;
    }

    // Points go through each level's scale, rotation and offset rather than a combined matrix, which keeps
    // world/local round trips exact to float precision even far from the origin. Inlined, so that a caller's
    // point stays in registers (a returned Vector3 otherwise goes through the stack in pieces).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Vector3 TransformPoint(Vector3 point)
    {
        for (Transform? t = this; t is not null; t = t.parentTransform)
            point = t.localPositionValue + t.localRotationValue * Vector3.Scale(t.localScaleValue, point);
        return point;
    }

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        if (parentTransform is not null) point = parentTransform.InverseTransformPoint(point);
        Vector3 unrotated = Quaternion.Inverse(localRotationValue) * (point - localPositionValue);
        return DivideScale(unrotated, localScaleValue);
    }

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;
    /// <summary>Transforms a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform relativeTo) =>
        position += relativeTo ? relativeTo.TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion delta = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRotationValue * delta;
        else rotation = delta * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) localRotation = localRotationValue * Quaternion.AngleAxis(angle, axis);
        else rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 direction = worldPosition - position;
        if (direction.sqrMagnitude > 0f) rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.position, worldUp);

    // ---- hierarchy ------------------------------------------------------------------------------------------

    /// <summary>The parent transform; setting it keeps the world position (like <c>SetParent(value, true)</c>).</summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => childList?.Count ?? 0;

    /// <summary>The direct children in sibling order; read it, never change it (it may be the shared empty list).</summary>
    internal SlotList<Transform> Children => childList ?? NoChildren;

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the scene root), as its last child.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the
    /// local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        ThrowIfDestroyed();
        newParent?.ThrowIfDestroyed();
        if (newParent == parentTransform) return;
        for (Transform? t = newParent; t is not null; t = t.parentTransform)
        {
            if (t == this)
                throw new ArgumentException(
                    $"Cannot make '{newParent!.name}' the parent of '{name}': it is '{name}' itself or one of its children.", nameof(newParent));
        }

        Vector3 worldPosition = position;
        Quaternion worldRotation = rotation;
        Vector3 worldScale = lossyScale;
        GameObject go = gameObject;
        bool wasActive = go.activeInHierarchy;

        Detach();
        parentTransform = newParent;
        if (newParent is null) go.Runtime.Scene.AddRoot(go);
        else newParent.ChildrenForAdding.Add(this);
        StructureChanged();

        if (worldPositionStays)
        {
            localRotationValue = newParent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
            localPositionValue = newParent is null ? worldPosition : newParent.InverseTransformPoint(worldPosition);
            localScaleValue = newParent is null ? worldScale : DivideScale(worldScale, newParent.lossyScale);
        }
        OnTransformChanged();
        OnParentChanged();
        go.Runtime.Lifecycle.HierarchyActivityChanged(go, wasActive);
    }

    /// <summary>Called after the parent changed; derived transforms refresh what depends on the parent.</summary>
    protected virtual void OnParentChanged() { }

    private static Vector3 DivideScale(Vector3 scale, Vector3 by) => new(
        by.x != 0f ? scale.x / by.x : scale.x,
        by.y != 0f ? scale.y / by.y : scale.y,
        by.z != 0f ? scale.z / by.z : scale.z);

    /// <summary>Removes this transform from its parent's children or from the scene roots.</summary>
    internal void Detach()
    {
        if (parentTransform is not null) parentTransform.childList?.Remove(this);
        else if (Owner is { } go) go.Runtime.Scene.RemoveRoot(go);
        StructureChanged();
    }

    private void StructureChanged() => Owner?.Runtime.Scene.StructureChanged();

    /// <summary>Places a freshly built transform under a parent without any lifecycle calls (used while cloning).</summary>
    internal void AttachQuietly(Transform? newParent)
    {
        parentTransform = newParent;
        newParent?.ChildrenForAdding.Add(this);
        changeStamp = NextStamp();
        StructureChanged();
    }

    internal void ResetHierarchyForClone()
    {
        parentTransform = null;
        childList = null;
        // A copy is a transform of its own: nothing kept for the original's placement may count for it.
        changeStamp = NextStamp();
        eulerMemo = null;
    }

    /// <summary>Moves parent, children, sibling place and local values over to a replacement transform.</summary>
    internal void HandOverTo(Transform replacement)
    {
        replacement.localPositionValue = localPositionValue;
        replacement.localRotationValue = localRotationValue;
        replacement.localScaleValue = localScaleValue;
        replacement.changeStamp = NextStamp();
        replacement.parentTransform = parentTransform;
        replacement.childList = childList;
        foreach (Transform child in Children) child.parentTransform = replacement;
        parentTransform?.Children.Replace(this, replacement);
        parentTransform = null;
        childList = null;
        StructureChanged();
    }

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= childCount)
            throw new ArgumentOutOfRangeException(nameof(index),
                $"Transform '{name}' has {childCount} children; child index {index} is out of bounds.");
        return childList![index];
    }

    /// <summary>A descendant by name or by a slash-separated path of names ("a/b/c"), inactive ones included; null if none.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            current = current.FindDirectChild(part);
            if (current is null) return null;
        }
        return current;
    }

    internal Transform? FindDirectChild(string childName)
    {
        foreach (Transform child in Children)
            if (child.name == childName) return child;
        return null;
    }

    public bool IsChildOf(Transform parentCandidate)
    {
        for (Transform? t = this; t is not null; t = t.parentTransform)
            if (t == parentCandidate) return true;
        return false;
    }

    public int GetSiblingIndex() =>
        parentTransform is null ? gameObject.Runtime.Scene.RootIndexOf(gameObject) : parentTransform.Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        ThrowIfDestroyed();
        if (parentTransform is null)
        {
            gameObject.Runtime.Scene.MoveRoot(gameObject, index);
            return;
        }
        parentTransform.Children.Move(this, index);
        StructureChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves every child to the scene root, keeping their world placement.</summary>
    public void DetachChildren()
    {
        foreach (Transform child in Children.ToArray()) child.SetParent(null, true);
    }

    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)Children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
