/*
 * Holds the objects of the scene tree: each one owns a transform, which links it to its parent and
 * children, and a list of components. Whether an object is active is worked out by walking up its
 * parents, and a change is passed to the engine's Activated or to the behaviours' CallOnDisable.
 * Copying takes two passes inside one build scope. CloneTree first makes blank objects and
 * components and records old-to-new pairs in a map; CopyFields then fills the components, with
 * Remap turning references inside the tree towards the copies.
 */
using System.Collections;
using System.Reflection;

namespace Pintaro.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a transform, ordered children
/// and components.
/// </summary>
public sealed class SceneObject
{
    public const int IgnoreRaycastLayer = 2;
    public const int UILayer = 5;

    public string name;
    public string tag = "Untagged";
    public int layer;
    bool activeFlag = true;
    internal readonly List<Component> components = new();
    internal bool survivesSceneLoad;
    public bool IsDestroyed { get; internal set; }

    public Transform transform { get; }

    public SceneObject(string name, Transform? parent = null) : this(name, new Transform(), parent) { }

    /// <summary>
    /// The transform must point back here before SetParent runs, because SetParent calls
    /// OnParentChanged through gameObject. With no current engine the object is still built, only
    /// not registered.
    /// </summary>
    internal SceneObject(string name, Transform t, Transform? parent)
    {
        this.name = name;
        transform = t;
        t.gameObject = this;
        GameEngine.Current?.Register(this);
        if (parent != null) transform.SetParent(parent);
    }

    /// <summary>A user-interface object: its transform is a <see cref="RectTransform"/> and it lies on the UI layer.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null)
        => new(name, new RectTransform(), parent) { layer = UILayer };

    public RectTransform rectTransform => transform as RectTransform ?? throw new InvalidOperationException($"'{name}' is not a user-interface object");

    public bool activeSelf => activeFlag;

    /// <summary>
    /// One cleared flag on the object or any ancestor is enough to make this false; a destroyed
    /// object reads false whatever its flags say.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transform; t != null; t = t.Parent)
                if (!t.gameObject.activeFlag) return false;
            return true;
        }
    }

    /// <summary>
    /// The mark counts from any ancestor, which is why marking only the root keeps a whole tree.
    /// </summary>
    public bool survivesLoad
    {
        get
        {
            for (var t = transform; t != null; t = t.Parent)
                if (t.gameObject.survivesSceneLoad) return true;
            return false;
        }
    }

    public void SetActive(bool value)
    {
        if (activeFlag == value) return;
        // Compares the state through the whole hierarchy before and after. Under an inactive
        // parent the flag changes, but both readings are false, so nothing is woken or disabled.
        var wasActive = activeInHierarchy;
        activeFlag = value;
        var nowActive = activeInHierarchy;
        if (wasActive == nowActive) return;
        if (nowActive) GameEngine.Current?.Activated(this);
        else Deactivated(this);
    }

    static void Deactivated(SceneObject root)
    {
        // Works on snapshots of the tree and of each component list, since OnDisable code may add,
        // remove or move things meanwhile.
        foreach (var o in root.SelfAndDescendants().ToArray())
        {
            // A descendant with its own flag off was inactive already and is passed over. The root
            // is exempt from the test because its flag has just been cleared.
            if (o != root && !o.activeFlag) continue;
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b && b.awoken)
                {
                    b.StopAllCoroutines();
                    b.CallOnDisable();
                }
        }
    }

    internal void OnParentChanged()
    {
        var engine = GameEngine.Current;
        if (engine == null) return;
        if (activeInHierarchy) engine.Activated(this);
        else foreach (var c in components) if (c is Behaviour b && b.awoken) b.CallOnDisable();
    }

    /// <summary>
    /// Walks depth first, each object before its children, in sibling order. Each child list is
    /// copied when the walk reaches it, so a caller may reparent objects while enumerating.
    /// </summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in transform.children.ToArray())
            foreach (var d in c.gameObject.SelfAndDescendants())
                yield return d;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        // A component belongs to one object, so one that is attached elsewhere is refused, not
        // moved.
        if (c.gameObject != null && c.gameObject != this) throw new InvalidOperationException("component already attached");
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        var engine = GameEngine.Current;
        if (c is Behaviour b && engine != null)
        {
            engine.RegisterBehaviour(b);
            // During a build, or on an inactive object, the behaviour is registered but not woken
            // here, so it does not awake in a half-built tree.
            if (!engine.Building && activeInHierarchy) b.CallAwake();
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Components are tried in the order they were added, so the first match wins; those marked
        // destroyed are skipped even while still listed.
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        // The transform is not in the component list, so a request for a transform type is
        // answered separately.
        if (transform is T tt) return tt;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            // Tested per object, not per branch: an inactive object is skipped but its descendants
            // are still visited, and fail the same test through their parent.
            if (!includeInactive && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            foreach (var c in o.GetComponents<T>()) yield return c;
        }
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        GameEngine.Require().ScheduleDestroy(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null) return;
        GameEngine.Require().ScheduleDestroy(c);
    }

    /// <summary>Marks a root object (and so its children) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        // Climbs to the topmost ancestor, so passing a child marks its whole tree.
        var root = obj.transform;
        while (root.Parent != null) root = root.Parent;
        root.gameObject.survivesSceneLoad = true;
    }

    public static SceneObject? Find(string name) => GameEngine.Require().AllObjects().FirstOrDefault(o => o.name == name && o.activeInHierarchy);

    public override string ToString() => $"SceneObject '{name}'";

    // ----- copying -----

    /// <summary>
    /// Copies an object with its children and components. References between objects of the
    /// copied tree point into the copy; other references are kept. The copy's behaviours wake up
    /// at once when it is active.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : Component
    {
        // Keys are compared by reference, so a component type with its own Equals cannot be
        // mistaken for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        InstantiateInto(original.gameObject, parent, map);
        return (T)map[original];
    }

    public static SceneObject Instantiate(SceneObject original, Transform? parent)
        => InstantiateInto(original, parent, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));

    static SceneObject InstantiateInto(SceneObject original, Transform? parent, Dictionary<object, object> map)
    {
        var engine = GameEngine.Require();
        SceneObject copy;
        using (engine.BeginBuild())
        {
            copy = CloneTree(original, parent, map);
            // Fields are copied only once the whole tree is cloned, because a component may refer
            // to one that comes later in the tree and needs its map entry.
            foreach (var pair in map.ToArray())
                if (pair.Key is Component src && pair.Value is Component dst)
                    CopyFields(src, dst, map);
        }
        return copy;
    }

    static SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var t = src.transform.CloneEmpty();
        // Created without a parent so that tag, layer and flag are in place before SetParent sends
        // its notification. The flag is set directly, without SetActive.
        var o = new SceneObject(src.name, t, null) { tag = src.tag, layer = src.layer, activeFlag = src.activeFlag };
        map[src] = o;
        map[src.transform] = t;
        src.transform.CopyTo(t);
        if (parent != null) t.SetParent(parent);
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            // The component type needs a constructor without parameters, public or not; otherwise
            // this throws.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            map[c] = cc;
            // Attached by hand instead of through AddComponent, so that OnAttached and
            // registration wait until CopyFields has filled the fields.
            cc.gameObject = o;
            o.components.Add(cc);
        }
        foreach (var child in src.transform.children.ToArray())
            CloneTree(child.gameObject, t, map);
        return o;
    }

    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            // Climbs the base types because reflection does not return a base class's private
            // fields from the derived type; DeclaredOnly keeps inherited fields from being listed
            // twice. Stopping at Component leaves its own fields, which belong to the attachment,
            // out of the copy.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.Where(x => !x.IsDefined(typeof(NotCopiedAttribute))).ToArray();
            FieldCache[type] = f;
            return f;
        }
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            if (f.IsInitOnly && f.FieldType.IsValueType) { f.SetValue(dst, f.GetValue(src)); continue; }
            var v = f.GetValue(src);
            f.SetValue(dst, Remap(v, map));
        }
        if (src is Behaviour sb && dst is Behaviour db)
        {
            // The loop above also covers fields declared on Behaviour, so run state is reset here:
            // the copy has no routines and has not yet awoken, started or been enabled.
            db.routines.Clear();
            db.awoken = false; db.started = false; db.enabledCalled = false;
            db.enabled = sb.enabled;
        }
        // Comes after the fields, so OnAttached sees the copied values.
        dst.OnAttached();
        var engine = GameEngine.Require();
        if (dst is Behaviour b) engine.RegisterBehaviour(b);
    }

    static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Component or Transform:
                // A reference to a child label inside the copied tree becomes the copied label;
                // one to an object outside the tree has no map entry and stays as it is.
                return map.TryGetValue(v, out var m) ? m : v;
            // Checked before the collection cases, so a type that is also a list still decides how
            // it is copied.
            case ICopyable c: return c.CopyFor(x => Remap(x, map));
            // A running routine belongs to the source behaviour and is not carried over.
            case Routine: return null;
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (v is Array arr && type.GetElementType() is { } et && !et.IsValueType)
        {
            var na = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) na.SetValue(Remap(arr.GetValue(i), map), i);
            return na;
        }
        // Applies to List<T> itself, giving the copy a list of its own, so adding to one does not
        // change the other.
        if (v is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var nl = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) nl.Add(Remap(item, map));
            return nl;
        }
        // Whatever is left, such as a dictionary, a delegate or an array of value types, is shared
        // by source and copy.
        return v;
    }
}

/// <summary>A field value that makes its own copy when its component is copied.</summary>
public interface ICopyable
{
    /// <summary>
    /// Pass each held reference through remap so that those into the copied tree point at the copy.
    /// The result is assigned straight to the field, so its type must fit.
    /// </summary>
    object CopyFor(Func<object?, object?> remap);
}

/// <summary>Fields with this mark start empty in a copied component.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
