using System.Numerics;

namespace Pintaro.Engine;

/// <summary>
/// Position and scale of a scene object and its place in the hierarchy. There is no rotation:
/// nothing in the game turns.
/// </summary>
public class Transform
{
    internal readonly List<Transform> children = new();
    /// <summary>Changes whenever a child comes, goes or moves: a layout that depends only on the list can tell it is unchanged.</summary>
    internal int ChildrenVersion;
    Transform? parent;
    Vector3 localPos;
    public Vector3 localScale = Vector3.One;

    public SceneObject gameObject { get; internal set; } = null!;

    public virtual Vector3 localPosition
    {
        get => localPos;
        set => localPos = value;
    }

    public Transform? Parent => parent;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;
    public string name => gameObject.name;

    /// <summary>World position: the parents' positions and scales applied in turn.</summary>
    public Vector3 position
    {
        // With a parent at x 10 and scale 2, a local x of 3 reads as 10 + 2 * 3 = 16.
        get => parent == null ? localPosition : parent.position + parent.lossyScale * localPosition;
        set
        {
            if (parent == null) { localPosition = value; return; }
            var s = parent.lossyScale;
            // Undoes the getter: (16 - 10) / 2 = 3. A zero scale axis divides by 1 to avoid
            // infinities.
            localPosition = (value - parent.position) / new Vector3(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
        }
    }

    public Vector3 lossyScale => parent == null ? localScale : parent.lossyScale * localScale;

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        var world = position;
        parent?.RemoveChild(this);
        parent = newParent;
        if (newParent != null) { newParent.children.Add(this); newParent.ChildrenVersion++; }
        if (worldPositionStays) position = world;
        gameObject.OnParentChanged();
    }

    internal void SetParentNoNotify(Transform? newParent)
    {
        parent?.RemoveChild(this);
        parent = newParent;
        if (newParent != null) { newParent.children.Add(this); newParent.ChildrenVersion++; }
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var list = parent.children;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (ReferenceEquals(list[index], this)) return;
        parent.RemoveChild(this);
        list.Insert(Math.Min(index, list.Count), this);
        parent.ChildrenVersion++;
    }

    /// <summary>Takes a child off the list; one at the end (as a list emptied from its end has them) without a search.</summary>
    void RemoveChild(Transform child)
    {
        int last = children.Count - 1;
        if (last >= 0 && ReferenceEquals(children[last], child)) children.RemoveAt(last);
        else children.Remove(child);
        ChildrenVersion++;
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    internal virtual Transform CloneEmpty() => new Transform();

    internal virtual void CopyTo(Transform t)
    {
        t.localPos = localPos;
        t.localScale = localScale;
    }
}
