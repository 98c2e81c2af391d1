using System.Collections;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy. World values are
/// computed lazily and cached; a change marks the subtree for recomputation.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal readonly List<Transform> ChildList = new();
    private Transform? _parent;
    private protected Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private protected bool _dirty = true;
    private bool _inverseValid;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;

    internal Transform()
    {
    }

    private int _layoutVersion;

    /// <summary>
    /// Changes whenever this transform's world placement (or, for a UI rectangle, its rectangle) may
    /// have changed, including through a parent. Renderers compare it with the value they last drew.
    /// </summary>
    public int LayoutVersion
    {
        get
        {
            EnsureClean();
            return _layoutVersion;
        }
    }

    /// <summary>Set whenever the transform changes; game code clears it.</summary>
    public bool hasChanged { get; set; } = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int childCount => ChildList.Count;

    public Transform GetChild(int index) =>
        (uint)index < (uint)ChildList.Count ? ChildList[index] : throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {ChildList.Count} children; index {index} is out of range.");

    public Vector3 localPosition
    {
        get => GetLocalPosition();
        set
        {
            SetLocalPositionCore(value);
            Changed();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            EnsureClean();
            return new Vector3(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23);
        }
        set => localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get
        {
            EnsureClean();
            return _worldRotation;
        }
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, exact without rotation or shear in the parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            EnsureClean();
            return _lossyScale;
        }
    }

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

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureClean();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureClean();
            if (!_inverseValid)
            {
                _worldToLocal = _localToWorld.inverse;
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 newLocalPosition, Quaternion newLocalRotation)
    {
        _localRotation = Quaternion.Normalize(newLocalRotation);
        localPosition = newLocalPosition;
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        }
        else
        {
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
        }
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp) => rotation = Quaternion.LookRotation(worldPosition - position, worldUp);

    /// <summary>Make <paramref name="newParent"/> the parent (null: a root of the object's scene), keeping the world placement.</summary>
    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>
    /// Make <paramref name="newParent"/> the parent (null: a root of the object's scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local values.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (newParent is not null && newParent.IsDestroyed)
        {
            newParent = null;
        }
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }
        // A move to a sibling of the current parent cannot make a cycle: this object already sits
        // below their common parent, so it is none of the new parent's ancestors.
        var toSiblingOfParent = _parent is not null && newParent is not null && newParent._parent is not null
            && ReferenceEquals(newParent._parent, _parent._parent);
        if (!toSiblingOfParent && newParent is not null && newParent.IsChildOf(this))
        {
            LogCycle(newParent);
            return;
        }
        // Moving between parents that sit at the same place (pool containers, say) keeps the world
        // values with the local ones unchanged, exactly and without the inverse transform.
        if (worldPositionStays && (_parent is null || newParent is null || !SamePlacement(_parent, newParent)))
        {
            MoveKeepingWorld(newParent, toSiblingOfParent);
        }
        else
        {
            var move = Relink(newParent, toSiblingOfParent);
            Changed();
            AfterMove(in move);
        }
    }

    // The world values are read before the move and turned into local ones under the new parent; kept
    // out of SetParent so the common move (local values kept) carries none of this on its frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void MoveKeepingWorld(Transform? newParent, bool toSiblingOfParent)
    {
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var move = Relink(newParent, toSiblingOfParent);
        _localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
        var parentScale = newParent is null ? Vector3.one : newParent.lossyScale;
        _localScale = new Vector3(Div(worldScale.x, parentScale.x), Div(worldScale.y, parentScale.y), Div(worldScale.z, parentScale.z));
        SetLocalPositionCore(newParent is null ? worldPos : newParent.worldToLocalMatrix.MultiplyPoint3x4(worldPos));
        Changed();
        AfterMove(in move);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void LogCycle(Transform newParent) =>
        Debug.LogError($"Cannot make '{newParent.Name}' the parent of '{Name}': it is '{Name}' itself or one of its children.");

    /// <summary>What a move changed, for the activation refresh and the notifications after it.</summary>
    private readonly struct ParentMove(Transform? oldParent, Scene? oldScene, Scene? newScene, bool wasActive)
    {
        public readonly Transform? OldParent = oldParent;
        public readonly Scene? OldScene = oldScene;
        public readonly Scene? NewScene = newScene;
        public readonly bool WasActive = wasActive;
    }

    // Takes the object out of its old parent's children (or its scene's roots) and into the new ones.
    private ParentMove Relink(Transform? newParent, bool toSiblingOfParent)
    {
        var go = SceneObject;
        var oldScene = go.Scene;
        var oldParent = _parent;
        var wasActive = go.ActiveInHierarchy;
        if (oldParent is not null)
        {
            oldParent.RemoveChild(this);
        }
        else
        {
            oldScene?.RemoveRoot(go);
        }
        _parent = newParent;
        var newScene = newParent is not null ? newParent.SceneObject.Scene : oldScene;
        if (newParent is not null)
        {
            newParent.ChildList.Add(this);
        }
        else
        {
            newScene?.AddRoot(go);
        }
        go.MovedBetween(oldParent?.SceneObject, newParent?.SceneObject, toSiblingOfParent);
        if (!ReferenceEquals(newScene, oldScene))
        {
            go.SetSceneInTree(newScene);
        }
        MarkDirty();
        return new ParentMove(oldParent, oldScene, newScene, wasActive);
    }

    private void AfterMove(in ParentMove move)
    {
        var go = SceneObject;
        var newParent = _parent;
        // The subtree's active state follows the new parent; when it and the scene stay as they were,
        // no callback can change and the walk is skipped (pools move objects between containers a lot).
        var nowActive = go.ActiveSelf && (newParent is null || newParent.SceneObject.ActiveInHierarchy);
        if (nowActive != move.WasActive || !ReferenceEquals(move.NewScene, move.OldScene))
        {
            go.RefreshHierarchy();
        }
        NotifyParentChanged();
        move.OldParent?.NotifyChildrenChanged();
        newParent?.NotifyChildrenChanged();
    }

    // By reference and from the end (a child just added is the likely one to leave): a child is in
    // its parent's list once, and a live transform equals only itself.
    private void RemoveChild(Transform child)
    {
        var list = ChildList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], child))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    private static bool SamePlacement(Transform a, Transform b)
    {
        a.EnsureClean();
        b.EnsureClean();
        // Equal bits are equal values (the same number, or NaN both); only a difference needs the
        // element-wise comparison, which also takes 0 and -0 as equal.
        var bitsA = System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a._localToWorld));
        var bitsB = System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b._localToWorld));
        return bitsA.SequenceEqual(bitsB) || a._localToWorld.Equals(b._localToWorld);
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public void DetachChildren()
    {
        while (ChildList.Count > 0)
        {
            ChildList[^1].SetParent(null, true);
        }
    }

    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The descendant at <paramref name="path"/> ("Panel/Button"), by names of children, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return this;
        }
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            if (part.Length == 0)
            {
                next = current;
            }
            else
            {
                foreach (var child in current.ChildList)
                {
                    if (part.SequenceEqual(child.Name))
                    {
                        next = child;
                        break;
                    }
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
            start = end + 1;
        }
        return current;
    }

    /// <summary>The index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent.ChildList.IndexOf(this);
        }
        return SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            var list = _parent.ChildList;
            _parent.RemoveChild(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            _parent.NotifyChildrenChanged();
        }
        else
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
        }
        hasChanged = true;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public ChildEnumerator GetEnumerator() => new(this);
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Enumerates the direct children without allocating.</summary>
    public struct ChildEnumerator : IEnumerator<Transform>
    {
        private readonly Transform _owner;
        private int _index;

        internal ChildEnumerator(Transform owner)
        {
            _owner = owner;
            _index = -1;
        }

        public readonly Transform Current => _owner.ChildList[_index];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _owner.ChildList.Count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }

    private protected virtual Vector3 GetLocalPosition() => _localPosition;

    private protected virtual void SetLocalPositionCore(Vector3 value) => _localPosition = value;

    /// <summary>Recompute layout-driven local values before the world matrix (UI rectangles).</summary>
    private protected virtual void UpdateLayout()
    {
    }

    private protected void Changed()
    {
        hasChanged = true;
        MarkDirty();
    }

    /// <summary>Mark this transform and everything below it for recomputation.</summary>
    private protected void MarkDirty()
    {
        if (_dirty)
        {
            return;
        }
        _dirty = true;
        _inverseValid = false;
        _layoutVersion++;
        for (var i = 0; i < ChildList.Count; i++)
        {
            ChildList[i].MarkDirty();
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected void EnsureClean()
    {
        if (_dirty)
        {
            Recompute();
        }
    }

    private void Recompute()
    {
        _parent?.EnsureClean();
        UpdateLayout();
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = _parent._localToWorld * local;
            _worldRotation = _parent._worldRotation * _localRotation;
            _lossyScale = Vector3.Scale(_parent._lossyScale, _localScale);
        }
        _inverseValid = false;
        _dirty = false;
    }

    /// <summary>Used when a plain transform becomes a UI rectangle: take over its place and values.</summary>
    internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent is not null)
        {
            var i = _parent.ChildList.IndexOf(old);
            _parent.ChildList[i] = this;
        }
        ChildList.AddRange(old.ChildList);
        foreach (var child in ChildList)
        {
            child._parent = this;
        }
        old.ChildList.Clear();
        old._parent = null;
        Changed();
    }

    /// <summary>Hang <paramref name="child"/> (a dormant clone) below this transform without callbacks.</summary>
    internal void AttachChildSilently(Transform child)
    {
        child._parent = this;
        ChildList.Add(child);
        SceneObject.AddToComponentsBelow(SceneObject, child.SceneObject.ComponentsInTree);
        child.SceneObject.SetSceneInTree(SceneObject.Scene);
        child.MarkDirty();
    }

    internal void DetachForDestroy()
    {
        if (_parent is not null)
        {
            var p = _parent;
            p.RemoveChild(this);
            _parent = null;
            SceneObject.AddToComponentsBelow(p.SceneObject, -SceneObject.ComponentsInTree);
            p.NotifyChildrenChanged();
        }
    }

    /// <summary>Copy local values for cloning.</summary>
    internal virtual void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Changed();
    }

    private void NotifyParentChanged()
    {
        var go = SceneObject;
        if (!go.IsRunning)
        {
            return;
        }
        if (go.ParentChangedListeners > 0)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour { Awoken: true, TypeInfo.HasParentChanged: true } b)
                {
                    b.RunCallback(static x => x.OnTransformParentChanged());
                }
            }
        }
        if (go.ComponentsBelow == 0)
        {
            return;
        }
        for (var i = 0; i < ChildList.Count; i++)
        {
            var child = ChildList[i];
            var childObject = child.SceneObject;
            // Only a listener on the child or a component somewhere below it can take the notification.
            if (childObject.ParentChangedListeners > 0 || childObject.ComponentsBelow > 0)
            {
                child.NotifyParentChanged();
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void NotifyChildrenChanged()
    {
        var go = SceneObjectOrNull;
        if (go is not null && go.ChildrenChangedListeners > 0)
        {
            SendChildrenChanged(go);
        }
    }

    private static void SendChildrenChanged(SceneObject go)
    {
        if (!go.IsRunning)
        {
            return;
        }
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { Awoken: true, TypeInfo.HasChildrenChanged: true } b)
            {
                b.RunCallback(static x => x.OnTransformChildrenChanged());
            }
        }
    }

    internal override void DestroyNow() =>
        Debug.LogError($"Destroying the transform of '{Name}' is not allowed; destroy the scene object instead.");
}
