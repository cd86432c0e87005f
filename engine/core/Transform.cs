namespace Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, and the hierarchy itself.</summary>
public class Transform : Component
{
    /// <summary>Bumped on every pose change anywhere; physics compares it to know when to re-sync.</summary>
    public static long Version { get; private set; }

    /// <summary>Bumped whenever any object gets a new parent; caches of what sits below what compare it.</summary>
    internal static long HierarchyVersion { get; private set; }

    private static readonly List<Transform> s_changed = new();

    static Transform()
    {
        StaticState.Register(() => { s_changed.Clear(); Version = 0; });
    }

    internal Transform? parentRef;
    internal readonly List<Transform> children = new();

    /// <summary>The physics sync pass that last walked this transform (cheaper than a visited set).</summary>
    internal int physicsWalkStamp;

    /// <summary>The physics sync found nothing of its world at or below this transform, as of this stamp (-1: not known).</summary>
    internal long physicsBareStamp = -1;

    /// <summary>Something of the physics world may now sit at or below this transform: the sync's bare notes up to the root are dropped.</summary>
    internal void ForgetPhysicsBareUp()
    {
        for (var t = this; t != null; t = t.parentRef) t.physicsBareStamp = -1;
    }

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    // world cache; a clean transform always has a clean parent, so marking can stop at a dirty node
    private bool _dirty = true;
    // counts the world cache's recomputations: the same count on a clean transform means the same world pose
    private long _worldCount;
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    private Quaternion _worldRotation = Quaternion.identity;
    private bool _inChangedList;

    public Transform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    internal Transform? parentUnchecked => parentRef;

    // ---- pose ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value.normalized; Changed(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get { Clean(); return _localToWorld.GetPosition(); }
        set
        {
            _localPosition = parentRef == null ? value : parentRef.InverseTransformPoint(value);
            Changed();
        }
    }

    public Quaternion rotation
    {
        get { Clean(); return _worldRotation; }
        set
        {
            _localRotation = parentRef == null ? value.normalized : (Quaternion.Inverse(parentRef.rotation) * value).normalized;
            Changed();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = parentRef; p != null; p = p.parentRef) s = Vector3.Scale(s, p._localScale);
            return s;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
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

    public Matrix4x4 localToWorldMatrix
    {
        get { Clean(); return _localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix => localToWorldMatrix.inverse;

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 localPos, Quaternion localRot)
    {
        _localPosition = localPos;
        _localRotation = localRot.normalized;
        Changed();
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => localToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => worldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.World ? translation : TransformDirection(translation);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, relativeTo == Space.Self ? TransformDirection(axis) : axis);
        rotation = q * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Sets the local rotation without listing this transform as changed: the caller lists an ancestor instead
    /// (<see cref="ListChanged"/>), whose subtree stands for this one. An animator posing a whole rig lists the
    /// rig's top bone once rather than every bone it turned.
    /// </summary>
    internal void SetLocalRotationUnlisted(Quaternion value)
    {
        _localRotation = value.normalized;
        Version++;
        MarkDirty();
    }

    /// <summary>Lists this transform as changed (its subtree moved with it), as a pose write would.</summary>
    internal void ListChanged()
    {
        Version++;
        if (_inChangedList) return;
        _inChangedList = true;
        s_changed.Add(this);
    }

    private void Changed()
    {
        Version++;
        if (this is RectTransform) RectTransform.Touch();
        MarkDirty();
        if (!_inChangedList)
        {
            _inChangedList = true;
            s_changed.Add(this);
        }
    }

    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void Clean()
    {
        if (!_dirty) return;
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (parentRef == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            parentRef.Clean();
            _localToWorld = parentRef._localToWorld * local;
            _worldRotation = (parentRef._worldRotation * _localRotation).normalized;
        }
        _dirty = false;
        _worldCount++;
    }

    /// <summary>A stamp of the world pose: read again while the pose has not changed, it is the same number.</summary>
    internal long WorldStamp
    {
        get
        {
            Clean();
            return _worldCount;
        }
    }

    /// <summary>Whether the world pose is the one <paramref name="stamp"/> (from <see cref="WorldStamp"/>) was taken of.</summary>
    internal bool WorldUnchangedSince(long stamp) => !_dirty && _worldCount == stamp;

    /// <summary>Hands over the transforms whose pose changed since the last call (their subtrees moved with them).</summary>
    public static void TakeChanged(List<Transform> into)
    {
        foreach (var t in s_changed)
        {
            t._inChangedList = false;
            if (!t.destroyed) into.Add(t);
        }
        s_changed.Clear();
    }

    // ---- hierarchy ----

    public int childCount => children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count) throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return children[index];
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentRef != null) t = t.parentRef;
            return t;
        }
    }

    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t != null; t = t.parentRef) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Slash-separated path of direct-child names, e.g. "WeaponIK/WeaponR".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObjectUnchecked.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex()
    {
        if (parentRef != null) return parentRef.children.IndexOf(this);
        return gameObjectUnchecked.sceneRef.roots.IndexOf(gameObjectUnchecked);
    }

    public void SetSiblingIndex(int index)
    {
        if (parentRef != null)
        {
            var list = parentRef.children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            var list = gameObjectUnchecked.sceneRef.roots;
            list.Remove(gameObjectUnchecked);
            list.Insert(Math.Clamp(index, 0, list.Count), gameObjectUnchecked);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        ThrowIfDestroyed();
        if (newParent is not null && newParent.destroyed) newParent = null;
        if (ReferenceEquals(newParent, parentRef)) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        var go = gameObjectUnchecked;
        if (parentRef != null) parentRef.children.Remove(this);
        else go.sceneRef.RemoveRoot(go);

        parentRef = newParent;
        HierarchyVersion++;
        if (newParent != null)
        {
            newParent.children.Add(this);
            // what the moved subtree holds now sits below the new parent
            newParent.ForgetPhysicsBareUp();
            var targetScene = newParent.gameObjectUnchecked.sceneRef;
            if (!ReferenceEquals(targetScene, go.sceneRef)) SetSceneRecursive(this, targetScene);
        }
        else
        {
            var target = go.sceneRef.isLoaded || go.sceneRef.IsAssetScene
                ? go.sceneRef
                : EngineRuntime.RequireCurrent().SceneManager.CreationScene;
            if (!ReferenceEquals(target, go.sceneRef)) SetSceneRecursive(this, target);
            target.AddRoot(go);
        }

        if (worldPositionStays)
        {
            _localPosition = newParent == null ? worldPos : newParent.InverseTransformPoint(worldPos);
            _localRotation = newParent == null ? worldRot : (Quaternion.Inverse(newParent.rotation) * worldRot).normalized;
            var ps = newParent == null ? Vector3.one : newParent.lossyScale;
            _localScale = new Vector3(SafeDiv(worldScale.x, ps.x), SafeDiv(worldScale.y, ps.y), SafeDiv(worldScale.z, ps.z));
        }
        _dirty = false; // force a full re-mark below
        MarkDirtyForce();
        Changed();
        OnParentChanged();
        Lifecycle.RefreshActivation(go);
    }

    private void MarkDirtyForce()
    {
        _dirty = true;
        foreach (var c in children) c.MarkDirtyForce();
    }

    internal static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.gameObjectUnchecked.sceneRef = scene;
        foreach (var c in t.children) SetSceneRecursive(c, scene);
    }

    /// <summary>Layout-owning transforms (UI) hook here.</summary>
    internal virtual void OnParentChanged() { }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal override void OnEngineDestroy()
    {
        _inChangedList = false;
    }
}

public enum Space
{
    World = 0,
    Self = 1,
}
