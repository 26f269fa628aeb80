/*
 * Gives the engine tests a one-call way to get a loaded host, and a behaviour that logs what the
 * engine does to it. Host registers the given builder as scene 0 and loads it without stepping, so
 * objects captured in the builder can be used at once while the frame count is still 0.
 */
using Trilane.Platform;

namespace Trilane.Tests.Engine;

/// <summary>Builds headless hosts over small scenes written inline in a test.</summary>
static class TestScene
{
    public static HeadlessHost Host(Action<Platform.Engine> build, float frameTime = 0.25f, params (string name, int? index, Action<Platform.Engine> build)[] more)
    {
        var scenes = new SceneRegistry();
        scenes.Register("Main", 0, build);
        foreach (var (name, index, b) in more) scenes.Register(name, index, b);
        return new HeadlessHost(scenes, new MemoryPreferences(), frameTime: frameTime).Load("Main");
    }
}

/// <summary>Records every lifecycle step it receives, with the frame it arrived in.</summary>
class Probe : Behaviour
{
    public readonly List<string> Steps = new();
    public readonly List<string> Contacts = new();
    public int Updates, FixedUpdates;
    public Action<Probe>? OnUpdate;
    public Action<Probe, Collider>? OnContact;

    int Frame => Engine.Time.frameCount;
    protected override void Awake() => Steps.Add($"awake@{Frame}");
    protected override void Start() => Steps.Add($"start@{Frame}");
    protected override void Update()
    {
        // Only the first update is logged, which keeps Steps short enough to compare whole;
        // Updates goes on counting. The hook runs after both, so it sees the current frame
        // included.
        if (Updates++ == 0) Steps.Add($"update@{Frame}");
        OnUpdate?.Invoke(this);
    }
    protected override void FixedUpdate()
    {
        if (FixedUpdates++ == 0) Steps.Add($"fixed@{Frame}");
    }
    protected override void OnTriggerEnter(Collider other)
    {
        Contacts.Add(other.gameObject.name);
        OnContact?.Invoke(this, other);
    }
    protected override void OnDestroy() => Steps.Add($"destroy@{Frame}");
}
