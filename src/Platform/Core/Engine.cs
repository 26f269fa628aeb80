using System.Numerics;

namespace Trilane.Platform;

/// <summary>
/// One host's engine: the current scene's objects and components, the frame loop and the
/// services the components use. Nothing here is static, so two hosts never share state.
/// </summary>
public sealed partial class Engine
{
    readonly RootList roots = new();
    readonly List<GameObject> allObjects = new();
    readonly List<Component> updaters = new();
    readonly List<Component> fixedUpdaters = new();
    readonly List<Component> pendingStart = new();
    // Components added since the last wake: they wake together once their batch is complete.
    readonly List<Component> unwoken = new();
    readonly List<GameObject> destroyQueue = new();
    readonly IEngineSystem[] systems;
    int nextObjectId;
    int buildDepth;
    bool compactNeeded;
    // Removed entries are left in these lists and skipped until they are worth closing up, so a
    // removal costs the same however many objects the scene holds.
    int deadObjects, deadUpdaters, deadFixedUpdaters;

    public Engine(SceneRegistry scenes, IPreferences prefs, GameLog? log = null, int? seed = null)
    {
        Scenes = scenes;
        Log = log ?? new GameLog();
        Store = prefs switch
        {
            PreferenceStore store => store,
            // A file handed over as it is (memory, tools, tests) is written on the frame's own thread.
            IPreferenceFile file => new PreferenceStore(file, Log, writeBehind: false),
            _ => throw new ArgumentException($"the engine keeps its preferences in a {nameof(PreferenceStore)} or over an {nameof(IPreferenceFile)}, not a {prefs.GetType().Name}", nameof(prefs)),
        };
        Random = new GameRandom(seed);
        Time = new GameTime();
        Input = new InputState();
        Scheduler = new Scheduler(this);
        Physics = new PhysicsWorld(this);
        Physics2D = new Physics2DWorld(this);
        Ui = new WidgetSystem(this);
        Animators = new AnimatorSystem();
        Quality = new QualitySettings();
        Audio = new AudioMixer();
        // Every system that keeps components: each is offered every new component, compacted
        // after removals and cleared when the scene is replaced.
        systems = new IEngineSystem[] { Physics, Physics2D, Ui, Animators, Audio };
    }

    public SceneRegistry Scenes { get; }
    /// <summary>The preferences: the session's values, changed and announced by the store, stored off the frame's thread.</summary>
    public PreferenceStore Store { get; private set; }
    public IPreferences Prefs => Store;
    /// <summary>Services that live as long as this host (the game's owners of its saved state), made on first use.</summary>
    public HostServices Services { get; private set; } = new();

    /// <summary>
    /// Puts <paramref name="store"/>, with services of its own over it, in place of the engine's
    /// until the handle is disposed. A replayed run plays on a store made from its record: nothing
    /// it changes reaches the engine's own store, nor the owners of saved state made over it.
    /// </summary>
    public IDisposable UseStore(PreferenceStore store)
    {
        var (ownStore, ownServices) = (Store, Services);
        Store = store;
        Services = new HostServices();
        return new StoreLoan(() =>
        {
            Store = ownStore;
            Services = ownServices;
        });
    }

    sealed class StoreLoan(Action giveBack) : IDisposable
    {
        Action? back = giveBack;

        public void Dispose()
        {
            back?.Invoke();
            back = null;
        }
    }
    public GameLog Log { get; }
    public GameRandom Random { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public Scheduler Scheduler { get; }
    public PhysicsWorld Physics { get; }
    public Physics2DWorld Physics2D { get; }
    public WidgetSystem Ui { get; }
    public AnimatorSystem Animators { get; }
    public QualitySettings Quality { get; }
    public AudioMixer Audio { get; }
    IWebClient? web;
    /// <summary>The web client; made on first use, so a host that sets its own never makes a spare one.</summary>
    public IWebClient Web { get => web ??= new HttpWebClient(); set => web = value; }
    /// <summary>Values that live as long as this host, across scene changes (what a player chose for this session only).</summary>
    public IDictionary<string, object> Session { get; } = new Dictionary<string, object>(StringComparer.Ordinal);
    public IShell Shell { get; set; } = new NullShell();

    /// <summary>Name of the scene being played, or "" before the first load.</summary>
    public string SceneName { get; private set; } = "";
    public int? SceneBuildIndex { get; private set; }
    public bool QuitRequested { get; private set; }
    public string? PendingScene => pendingScene?.Name;

    public IReadOnlyList<GameObject> Roots => roots.View;
    public IReadOnlyList<GameObject> Objects => allObjects;

    internal int NextObjectId() => ++nextObjectId;

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an object in the current scene, optionally under a parent (local coordinates).</summary>
    public GameObject Create(string name, GameObject? parent = null, Vector3? localPosition = null)
    {
        var go = new GameObject(this, name);
        allObjects.Add(go);
        if (parent != null) go.transform.SetParent(parent.transform, worldPositionStays: false);
        else roots.Add(go);
        if (localPosition is Vector3 p) go.transform.localPosition = p;
        return go;
    }

    internal void AddRoot(GameObject go) { if (!go.IsDestroyed) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    /// <summary>An object changed parent: what depends on the hierarchy below it is worked out again.</summary>
    internal void HierarchyChanged(Transform moved)
    {
        Physics.HierarchyChanged(moved);
        Ui.HierarchyChanged(moved);
    }

    internal void Register(Component c)
    {
        c.Flags = LifecycleInspector.For(c.GetType());
        for (int i = 0; i < systems.Length; i++) systems[i].Register(c);
        if ((c.Flags & LifecycleFlags.Update) != 0) updaters.Add(c);
        if ((c.Flags & LifecycleFlags.FixedUpdate) != 0) fixedUpdaters.Add(c);
        // Creation steps wait for the whole batch: the rest of a scene or template build, or,
        // outside one, the rest of the step that is adding components, so an Awake can see the
        // components added after its own.
        c.queuedWake = true;
        unwoken.Add(c);
    }

    void Wake(Component c)
    {
        if (c.awoken || c.removed) return;
        c.awoken = true;
        pendingStart.Add(c);
        if ((c.Flags & LifecycleFlags.Awake) != 0) c.CallAwake();
    }

    /// <summary>An object has become active: wake its components that were waiting for it.</summary>
    internal void WakeComponents(GameObject go)
    {
        // By index: an Awake may add components to this very object.
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.awoken || c.queuedWake) continue;
            // Shown during a build: it wakes with that build's batch.
            if (buildDepth > 0) { c.queuedWake = true; unwoken.Add(c); }
            else Wake(c);
        }
    }

    /// <summary>Runs a scene or template builder; components wake once the whole tree exists.</summary>
    public T Build<T>(Func<T> builder)
    {
        buildDepth++;
        T result;
        try { result = builder(); }
        finally { buildDepth--; }
        if (buildDepth == 0) WakeUnwoken();
        return result;
    }

    bool waking;

    /// <summary>After each component step, handler, task step or delayed call: the batch it added is complete.</summary>
    internal void AfterCallback()
    {
        if (unwoken.Count != 0 && buildDepth == 0 && !waking) WakeUnwoken();
    }

    /// <summary>Wakes the last batch of added components.</summary>
    internal void WakeUnwoken()
    {
        if (unwoken.Count == 0 || buildDepth > 0 || waking) return;
        waking = true;
        try
        {
            // Creation order; waking may add more components, which join the end and wake in this pass.
            for (int i = 0; i < unwoken.Count; i++)
            {
                var c = unwoken[i];
                c.queuedWake = false;
                // One on an inactive object wakes when the object becomes active (WakeComponents).
                if (!c.awoken && !c.removed && c.gameObject.activeInHierarchy) Wake(c);
            }
            unwoken.Clear();
        }
        finally { waking = false; }
    }

    /// <summary>Copies a template at a world position and rotation, optionally as a child that keeps its world position.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        return Build(() =>
        {
            var go = template.Build(this);
            go.transform.position = position;
            go.transform.rotation = rotation;
            if (parent != null) go.transform.SetParent(parent, worldPositionStays: true);
            return go;
        });
    }

    /// <summary>Asks for an object's removal (with its children) at the end of this frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyRequested) return;
        go.IsDestroyRequested = true;
        destroyQueue.Add(go);
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in allObjects)
            if (!go.IsDestroyed && go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in allObjects)
            if (!go.IsDestroyed && go.activeInHierarchy && go.tag == tag) list.Add(go);
        return list;
    }

    /// <summary>Finds an object by name, active or not (tests and scene wiring).</summary>
    public GameObject? FindObject(string name)
    {
        GameObject? inactive = null;
        foreach (var go in allObjects)
        {
            if (go.IsDestroyed || go.name != name) continue;
            if (go.activeInHierarchy) return go;
            inactive ??= go;
        }
        return inactive;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var go in allObjects)
        {
            if (go.IsDestroyed) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in allObjects)
            if (!go.IsDestroyed)
                foreach (var c in go.Components)
                    if (c is T t) list.Add(t);
        return list;
    }

    public void Quit() => QuitRequested = true;

    // ---------------------------------------------------------------- errors

    readonly HashSet<string> reportedErrors = new(StringComparer.Ordinal);

    /// <summary>
    /// Report a component's exception and go on with the frame, instead of letting it end the game.
    /// The desktop turns this on; tests leave it off so a fault fails the test.
    /// </summary>
    public bool ContainErrors { get; set; }

    /// <summary>Logs an error once per kind and place, with its stack the first time.</summary>
    public void ReportError(Exception e, Component? where)
    {
        string place = where == null ? "the widgets" : $"{where.GetType().Name} on \"{where.gameObject.name}\"";
        string key = place + "|" + e.GetType().FullName + "|" + e.Message;
        if (reportedErrors.Add(key)) Log.Write($"error in {place}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---------------------------------------------------------------- removal

    void FlushDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        // Removal may ask for more removals (OnDestroy); those go in this same pass.
        for (int i = 0; i < destroyQueue.Count; i++) RemoveTree(destroyQueue[i]);
        destroyQueue.Clear();
        compactNeeded = true;
    }

    void RemoveTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.IsDestroyed = true;
        var children = go.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) RemoveTree(children[i].gameObject);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.removed) continue;
            c.removed = true;
            if ((c.Flags & LifecycleFlags.Update) != 0) deadUpdaters++;
            if ((c.Flags & LifecycleFlags.FixedUpdate) != 0) deadFixedUpdaters++;
            for (int k = 0; k < systems.Length; k++) systems[k].Unregister(c);
            Scheduler.RemoveOwnedBy(c);
            if (c.awoken && (c.Flags & LifecycleFlags.Destroy) != 0) c.CallDestroy();
        }
        deadObjects++;
        if (go.transform.parent == null) roots.Remove(go);
        else go.transform.parent.gameObject.transform.DetachChild(go.transform);
    }

    /// <summary>A list is closed up once a quarter of it is removed entries: each removal then costs O(1) on average.</summary>
    internal static bool WorthClosing(int dead, int count) => dead > 0 && (dead > 32 ? dead * 4 >= count : dead * 16 >= count);

    void CompactLists()
    {
        if (!compactNeeded) return;
        compactNeeded = false;
        if (WorthClosing(deadObjects, allObjects.Count)) { allObjects.RemoveAll(static g => g.IsDestroyed); deadObjects = 0; }
        if (WorthClosing(deadUpdaters, updaters.Count)) { updaters.RemoveAll(static c => c.removed); deadUpdaters = 0; }
        if (WorthClosing(deadFixedUpdaters, fixedUpdaters.Count)) { fixedUpdaters.RemoveAll(static c => c.removed); deadFixedUpdaters = 0; }
        for (int i = 0; i < systems.Length; i++) systems[i].Compact();
    }
}
