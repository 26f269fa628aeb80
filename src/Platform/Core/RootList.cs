namespace Trilane.Platform;

/// <summary>
/// The scene's root objects in creation order. Taking one out leaves a hole that is closed up
/// later, all at once, so a removal or a reparenting costs the same however big the scene is.
/// </summary>
internal sealed class RootList
{
    readonly List<GameObject?> items = new();
    readonly List<GameObject> view = new();
    int holes;
    bool viewStale = true;

    public void Add(GameObject go)
    {
        if (go.RootSlot >= 0) return;
        go.RootSlot = items.Count;
        items.Add(go);
        viewStale = true;
    }

    public void Remove(GameObject go)
    {
        int s = go.RootSlot;
        if (s < 0) return;
        items[s] = null;
        go.RootSlot = -1;
        holes++;
        viewStale = true;
        if (holes > 64 && holes > items.Count / 2) Close();
    }

    public int Count => items.Count - holes;

    /// <summary>The roots without holes; rebuilt only after a change.</summary>
    public IReadOnlyList<GameObject> View
    {
        get
        {
            if (viewStale)
            {
                view.Clear();
                for (int i = 0; i < items.Count; i++)
                    if (items[i] is GameObject g) view.Add(g);
                viewStale = false;
            }
            return view;
        }
    }

    void Close()
    {
        int o = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var g = items[i];
            if (g == null) continue;
            g.RootSlot = o;
            items[o++] = g;
        }
        items.RemoveRange(o, items.Count - o);
        holes = 0;
    }

    public void Clear()
    {
        foreach (var g in items) if (g != null) g.RootSlot = -1;
        items.Clear();
        view.Clear();
        holes = 0;
        viewStale = true;
    }
}
