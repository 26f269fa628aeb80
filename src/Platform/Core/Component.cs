using System.Collections;
using System.Numerics;

namespace Trilane.Platform;

/// <summary>
/// Base of everything attached to a scene object. The engine calls the lifecycle steps that a
/// subclass overrides; the helpers reach the engine of the object's host.
/// </summary>
public abstract class Component
{
    GameObject owner = null!;
    Transform ownTransform = null!;

    public GameObject gameObject
    {
        get => owner;
        internal set { owner = value; ownTransform = value.transform; ObjectId = value.Id; hierarchyActive = value.activeInHierarchy; }
    }

    // Cached here so the loops read the component alone, not its object, on every step.
    public Transform transform => ownTransform;
    internal bool hierarchyActive;
    internal int ObjectId;
    internal bool enabledFlag = true;
    public Engine Engine => gameObject.Engine;

    internal bool awoken, started, removed, queuedWake;
    /// <summary>Tasks and delayed calls of this component still in the scheduler's lists.</summary>
    internal int Scheduled;
    internal LifecycleFlags Flags;

    /// <summary>Creation: when its object first becomes active.</summary>
    protected virtual void Awake() { }
    /// <summary>Once, before the first frame step (and before the first physics step).</summary>
    protected virtual void Start() { }
    /// <summary>Every frame.</summary>
    protected virtual void Update() { }
    /// <summary>Every physics step.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Another body entered a trigger volume of this object (or this object entered one).</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The object is being removed, or its scene left.</summary>
    protected virtual void OnDestroy() { }

    // The engine calls the steps through these, so subclasses in any assembly override them as protected.
    // Where the host contains errors (the desktop), a step that throws is reported and the
    // frame goes on; tests let it through.
    internal void CallAwake() { try { Awake(); } catch (Exception e) when (owner.Engine.ContainErrors) { owner.Engine.ReportError(e, this); } owner.Engine.AfterCallback(); }
    internal void CallStart() { try { Start(); } catch (Exception e) when (owner.Engine.ContainErrors) { owner.Engine.ReportError(e, this); } owner.Engine.AfterCallback(); }
    internal void CallUpdate() { try { Update(); } catch (Exception e) when (owner.Engine.ContainErrors) { owner.Engine.ReportError(e, this); } owner.Engine.AfterCallback(); }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) when (owner.Engine.ContainErrors) { owner.Engine.ReportError(e, this); } owner.Engine.AfterCallback(); }
    internal void CallTrigger(Collider other) { try { OnTriggerEnter(other); } catch (Exception e) when (owner.Engine.ContainErrors) { owner.Engine.ReportError(e, this); } owner.Engine.AfterCallback(); }
    internal void CallDestroy() { try { OnDestroy(); } catch (Exception e) when (owner.Engine.ContainErrors) { owner.Engine.ReportError(e, this); } owner.Engine.AfterCallback(); }

    /// <summary>Switched on and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && hierarchyActive && !removed;

    public string tag => gameObject.tag;
    public bool CompareTag(string t) => gameObject.tag == t;
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    // Engine services, reached through the object's host.
    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected IPreferences Prefs => Engine.Prefs;
    protected GameRandom Random => Engine.Random;
    protected void Log(string line) => Engine.Log.Write(line);

    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Scheduler.Start(this, routine, null);
    public Coroutine? StartCoroutine(string methodName, params object?[] args) => Engine.Scheduler.StartByName(this, methodName, args);
    public void StopCoroutine(Coroutine? task) => Engine.Scheduler.Stop(task);
    public void StopAllCoroutines() => Engine.Scheduler.StopAll(this);
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Invoke(this, methodName, delay);
    public void CancelInvoke(string methodName) => Engine.Scheduler.CancelInvoke(this, methodName);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Engine.Instantiate(template, position, rotation, parent);
    public void Destroy(GameObject obj) => Engine.Destroy(obj);

    public GameObject? FindWithTag(string t) => Engine.FindWithTag(t);
}

/// <summary>A component that can be switched on and off. Switched off, it skips its frame and physics steps.</summary>
public abstract class Behaviour : Component
{
    public bool enabled { get => enabledFlag; set => enabledFlag = value; }
}

[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Awake = 1,
    Start = 2,
    Update = 4,
    FixedUpdate = 8,
    Trigger = 16,
    Destroy = 32,
}
