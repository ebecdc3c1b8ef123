/*
 * Keeps a node of the scene tree: its links, its local transform, its active flag and its
 * components. The local pose is the stored truth, while the world pose is a cache that setters
 * mark stale down the tree and EnsureWorld rebuilds from the parent on the next read. A node is
 * listed either in its parent's children or, as a root, in its scene's roots, and it shares its
 * parent's scene. Changes that can affect whether something runs are stored first and then
 * reported to the runtime through RefreshLive. Nodes without a scene have no runtime, so the same
 * calls only change data.
 */
using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// A thing in a scene: a transform in a hierarchy, a name, a tag, a layer and components.
/// Created in the scene being built (during a scene build) or else in the active scene;
/// <see cref="CreateTemplate"/> makes a detached prototype that is never live and is copied with <see cref="Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// While true, the cached world fields below are stale. A stale object has only stale
    /// descendants, and MarkWorldDirty relies on that to stop early.
    /// </summary>
    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>
    /// Set while the object still sits in the hierarchy. IsDestroyed reports it, but
    /// ActiveInHierarchy and AddComponent test only Destroyed, so a pending object can still count
    /// as active.
    /// </summary>
    internal bool PendingDestroy;
    internal bool Destroyed;
    internal bool WasActivated;

    /// <summary>
    /// A child takes its parent's scene, so a child of a template is itself a template. Without a
    /// parent the object becomes a root of the creation target, or stays detached if there is none.
    /// </summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        if (parent is not null)
        {
            Scene = parent.Scene;
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            Scene = Scene.CreationTarget;
            Scene?.AddRoot(this);
        }
        // Comes last because the runtime needs the scene and parent links to judge whether the
        // object is live.
        Runtime?.RefreshLive(this);
    }

    /// <summary>
    /// Unlike the public constructor, it neither looks up the creation target nor calls
    /// RefreshLive. Callers cast null to Scene to select this overload.
    /// </summary>
    private SceneObject(string name, Scene? scene)
    {
        Name = name;
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>An inactive object for the copier: attached without waking anything; the copier restores the flag.</summary>
    internal static SceneObject CreateDetachedForCopy(string name, SceneObject? parent)
    {
        // The flag is off before the object is linked to a parent or scene, so it does not count
        // as active while the copy is being filled.
        var obj = new SceneObject(name, (Scene?)null) { _activeSelf = false };
        if (parent is not null)
        {
            obj.Scene = parent.Scene;
            obj._parent = parent;
            parent._children.Add(obj);
        }
        else
        {
            obj.Scene = Scene.CreationTarget;
            obj.Scene?.AddRoot(obj);
        }
        return obj;
    }

    /// <summary>
    /// Bypasses SetActive on purpose: no RefreshLive happens until the whole copy is wired and
    /// Instantiate asks for it.
    /// </summary>
    internal void RestoreActiveFlag(bool active, bool isRoot) => _activeSelf = active;

    /// <summary>
    /// Makes none of AddComponent's checks; the caller must already have set the component's Object
    /// to this one.
    /// </summary>
    internal void AddComponentEntryForCopy(Component component) => _components.Add(component);

    /// <summary>A detached object, outside every scene: never live, used as a template for copies.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, (Scene?)null);

    public string Name { get; set; }

    public string Tag { get; set; } = Tags.Untagged;

    /// <summary>Layer index 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    /// <summary>
    /// Equal to the parent's scene for every child; SetSceneRecursive keeps it so when a subtree
    /// moves. It stays set after DetachDestroyed, so a destroyed scene object does not turn into a
    /// template.
    /// </summary>
    public Scene? Scene { get; private set; }

    internal EngineRuntime? Runtime => Scene?.Runtime;

    public bool IsTemplate => Scene is null;

    /// <summary>True once destroyed (the object is gone at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => Destroyed || PendingDestroy;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every parent active, and in an activated scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Templates and objects in a scene still held back from activation are inactive here
            // whatever their own flags say.
            if (Destroyed || Scene is null || !Scene.IsActivated) return false;
            for (var o = this; o is not null; o = o._parent)
            {
                if (!o._activeSelf) return false;
            }
            return true;
        }
    }

    public void SetActive(bool active)
    {
        // Setting the same value again does nothing, so the runtime is told only about real
        // changes.
        if (_activeSelf == active) return;
        _activeSelf = active;
        Runtime?.RefreshLive(this);
    }

    // ---------------------------------------------------------------- hierarchy

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null) o = o._parent;
            return o;
        }
    }

    /// <summary>Re-parents the object; with <paramref name="keepWorldPose"/> its world pose stays where it is.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent before anything is changed, so a rejected call leaves the
        // hierarchy as it was. Passing the object itself is rejected too.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this) throw new ArgumentException("an object cannot be its own ancestor", nameof(parent));
        }
        // The world pose must be read while the old parent is still linked, since it is derived
        // from that parent.
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;

        if (_parent is not null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // The new parent is already set, so MoveToScene leaves the root lists alone and only
            // updates the scene of this subtree.
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        else
        {
            Scene?.AddRoot(this);
        }

        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            // World scale is the product of local scales, so dividing by the parent's gives the
            // local one: world 2 under a parent of 4 becomes 0.5. An axis where the parent's scale
            // is zero becomes 0.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }
        // Needed when keepWorldPose is false: the local values are unchanged, but the cached world
        // pose still belongs to the old parent.
        MarkWorldDirty();
        Runtime?.RefreshLive(this);
    }

    /// <summary>
    /// Only a root has an entry in a scene's root list, so a child just gets its scene changed. It
    /// does not call RefreshLive itself.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        if (_parent is null) Scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (_parent is null) scene?.AddRoot(this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in _children) child.SetSceneRecursive(scene);
    }

    /// <summary>The first descendant (depth first) with this name, or a path "a/b/c" of child names.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            SceneObject? current = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                // Each part is matched against direct children only, and the first match is final:
                // with two children named "a", "a/b" looks for "b" under the first one alone.
                current = current?._children.FirstOrDefault(c => c.Name == part);
                if (current is null) return null;
            }
            return current;
        }
        // A child's whole subtree is searched before its next sibling, and this object's own name
        // is not tested.
        foreach (var child in _children)
        {
            if (child.Name == nameOrPath) return child;
            var found = child.Find(nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// An object counts as a child of itself, because the walk starts here and not at the parent.
    /// </summary>
    public bool IsChildOf(SceneObject other)
    {
        for (var o = this; o is not null; o = o._parent)
        {
            if (o == other) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing keeps rounding errors from building up over repeated rotations. The value
        // must not be a zero quaternion, which has no unit form.
        set { _localRotation = Quaternion.Normalize(value); MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    /// <summary>
    /// Stored as a quaternion, so angles read back in [0, 360): a yaw set to -30 reads as about
    /// 330, and a pitch of 100 comes back as an equivalent set with pitch 80.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.EulerAngles(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _worldPosition; }
        // Stored relative to the parent: world x 14 under an unrotated parent at x 10 with scale 2
        // becomes local x 2.
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left to get
        // the local part back.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.EulerAngles(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale as the product of the local scales (no shear).</summary>
    public Vector3 LossyScale
    {
        get { EnsureWorld(); return _worldScale; }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // Any roll is dropped, since up is taken as world y. A zero vector resets the world
        // rotation to identity.
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// The order does not matter, as each setter depends only on the parent. PoseVersion goes up by
    /// two.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates so forward points at <paramref name="target"/>; nothing happens when the target is here.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var direction = target - Position;
        // The limit is on squared length, about 1e-6 units of distance. Without this return
        // LookRotation would give identity and discard the current rotation.
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(direction, up ?? Vector3.UnitY);
    }

    /// <summary>Rotates by Euler degrees about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var delta = MathX.Euler(eulerDegrees);
        // Multiplying on the left turns about world axes; on the right, as below, about the
        // object's own.
        if (inWorldSpace) Rotation = delta * Rotation;
        else LocalRotation = _localRotation * delta;
    }

    /// <summary>
    /// A local delta is rotated but not scaled, so moving 2 forward covers 2 world units even on an
    /// object scaled by 3.
    /// </summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : Vector3.Transform(delta, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        EnsureWorld();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: translation, rotation, then scale. A zero scale axis
    /// cannot be undone and gives 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        EnsureWorld();
        var local = Vector3.Transform(world - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(SafeDivide(local.X, _worldScale.X), SafeDivide(local.Y, _worldScale.Y), SafeDivide(local.Z, _worldScale.Z));
    }

    /// <summary>
    /// Rotation only: position and scale have no effect, so the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World matrix in System.Numerics row-vector form (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    /// <summary>Bumped on every change of this object's world pose: renderers and physics use it to skip work.</summary>
    public int PoseVersion { get; private set; }

    private void MarkWorldDirty()
    {
        PoseVersion++;
        // Descendants of a stale object are already stale, so the walk can stop. If a parent with
        // a clean child moves twice with no world read between, the parent's PoseVersion rises by
        // 2 and the child's by 1.
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var child in _children) child.MarkWorldDirty();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            // The parent must be up to date first; the recursion stops at the first ancestor whose
            // cache is valid.
            _parent.EnsureWorld();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
            // The offset is scaled and turned by the parent only: local x 2 under an unrotated
            // parent at x 10 with scale 2 lands at x 14. The object's own scale does not move it.
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        _worldDirty = false;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    // ---------------------------------------------------------------- components

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        // A component has one owner for good here: destroying it on a detached object does not
        // clear Object, so it cannot be added again.
        if (component.Object is not null) throw new ArgumentException("component already belongs to an object", nameof(component));
        if (Destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        component.Object = this;
        _components.Add(component);
        // Owner and list entry are set before the runtime hears of the component. On a template
        // there is no runtime and nothing is woken.
        Runtime?.RefreshLive(component);
        return component;
    }

    /// <summary>
    /// Components are tried in the order they were added, and T may be an interface. Destroyed ones
    /// that are still listed are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>
    /// When it returns false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, which lets CollectInChildren and GetComponentsInParent gather
    /// several objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>On this object or the first of its descendants (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Looks at this object's own flag, not its ancestors'. An inactive root, such as a
        // switched-off template, is still searched, while an inactive child gives null.
        if (!includeInactive && !_activeSelf && _parent is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        CollectInChildren(results, includeInactive);

    /// <summary>
    /// The starting object's components are added whatever its flag says; the flag is tested only
    /// on descendants, where an inactive one cuts off its whole subtree.
    /// </summary>
    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        foreach (var child in _children)
        {
            if (includeInactive || child._activeSelf) child.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>On this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active flags.
        for (var o = this; o is not null; o = o._parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>() where T : class
    {
        var list = new List<T>();
        for (var o = this; o is not null; o = o._parent) o.GetComponents(list);
        return list;
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    // ---------------------------------------------------------------- creation and destruction

    /// <summary>
    /// Copies a template (or any object) with its children and components, placed at a world pose under a parent.
    /// References between objects and components inside the copied hierarchy point into the copy.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = ObjectCopier.Copy(template, parent);
        // The pose is set before RefreshLive so that anything woken by it already finds the copy
        // in its final place. Local scale stays that of the template.
        copy.Position = position;
        copy.Rotation = rotation;
        copy.Runtime?.RefreshLive(copy);
        return copy;
    }

    /// <summary>Copies at the template's own local pose under a parent (or at the root).</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = ObjectCopier.Copy(template, parent);
        copy.Runtime?.RefreshLive(copy);
        return copy;
    }

    public static T Instantiate<T>(T templateComponent, Vector3 position, Quaternion rotation, SceneObject? parent = null) where T : Component
    {
        var template = templateComponent.Object;
        var copy = ObjectCopier.Copy(template, parent, out var map);
        copy.Position = position;
        copy.Rotation = rotation;
        copy.Runtime?.RefreshLive(copy);
        // The map leads from the template's component to its clone. The component passed in must
        // be attached and not destroyed, because destroyed ones are not copied and have no entry.
        return (T)map[templateComponent];
    }

    /// <summary>Destroys at the end of this frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.Destroyed) return;
        // Without a runtime there is no end of frame to wait for, so a detached object goes at
        // once and the delay is ignored.
        if (obj.Runtime is { } runtime) runtime.ScheduleDestroy(obj, delaySeconds);
        else obj.DestroyDetached();
    }

    public static void Destroy(Component? component, float delaySeconds = 0f)
    {
        if (component is null || component.IsDestroyed || component.Object is null) return;
        if (component.Object.Runtime is { } runtime) runtime.ScheduleDestroy(component, delaySeconds);
        else
        {
            component.Flags |= ComponentFlags.Destroyed;
            component.Object.RemoveComponentEntry(component);
        }
    }

    /// <summary>Destroys at once, running the disable and destroy callbacks before returning.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj is null || obj.Destroyed) return;
        if (obj.Runtime is { } runtime) runtime.DestroyObjectNow(obj);
        else obj.DestroyDetached();
    }

    /// <summary>
    /// Marks the whole subtree and runs no callbacks. Components stay listed but flagged, so
    /// lookups skip them.
    /// </summary>
    private void DestroyDetached()
    {
        Destroyed = true;
        foreach (var c in _components) c.Flags |= ComponentFlags.Destroyed;
        // Iterates over a snapshot because each child removes itself from this list.
        foreach (var child in _children.ToArray()) child.DestroyDetached();
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// Unlinks this object alone; its children and components are not touched here.
    /// </summary>
    internal void DetachDestroyed()
    {
        Destroyed = true;
        if (_parent is not null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = null;
    }

    /// <summary>Keeps the object (a root) alive across scene changes.</summary>
    public void MarkPersistent()
    {
        // Moves the whole tree, since a child cannot be in a different scene from its parent.
        // Nothing happens for a template.
        var root = Root;
        if (root.Scene?.Runtime is { } runtime) root.MoveToScene(runtime.PersistentScene);
    }

    public bool IsPersistent => Scene?.IsPersistent == true;

    public override string ToString() => Name;
}
