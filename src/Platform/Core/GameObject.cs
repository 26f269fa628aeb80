namespace Trilane.Platform;

/// <summary>An object of the current scene: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool selfActive = true;

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        this.name = name;
        transform = new Transform(this);
        Id = engine.NextObjectId();
    }

    public Engine Engine { get; }
    internal int Id { get; }
    /// <summary>Place in the engine's root list, or -1 while the object has a parent.</summary>
    internal int RootSlot = -1;
    /// <summary>Widgets on this object and below it, so the drawing order skips trees without any.</summary>
    internal int WidgetsBelow;
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => selfActive;
    public bool activeInHierarchy { get; private set; } = true;

    /// <summary>Asked to be removed; it goes at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }
    /// <summary>Removed from the scene.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        selfActive = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool now = selfActive && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        for (int i = 0; i < components.Count; i++) components[i].hierarchyActive = now;
        if (now) Engine.WakeComponents(this);
        // By index: waking may create children under this object.
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActiveInHierarchy();
    }

    /// <summary>Adds a component and lets the caller fill its fields before it wakes.</summary>
    public T Add<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        c.gameObject = this;
        init?.Invoke(c);
        components.Add(c);
        Engine.Register(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => name;
}
