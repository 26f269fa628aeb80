namespace Trilane.Platform;

public sealed partial class Engine
{
    SceneInfo? pendingScene;
    double physicsAccumulator;

    /// <summary>Passes of removal an unload makes before it gives up on what OnDestroy keeps creating.</summary>
    const int UnloadPassLimit = 1000;

    /// <summary>
    /// The phases of one frame, in order. This table is the frame: <see cref="Step"/> runs it, and
    /// docs/ARCHITECTURE.md lists the same names.
    /// </summary>
    static readonly (string Name, Action<Engine> Run)[] phases =
    {
        ("time and input", static e => e.BeginFrame()),
        ("storage answers", static e => e.DeliverStorage()),
        ("first-frame steps", static e => e.RunStarts()),
        ("physics steps", static e => e.RunPhysics()),
        ("first-frame steps of what physics made", static e => e.RunStarts()),
        ("widget events", static e => e.RunWidgetEvents()),
        ("frame steps", static e => e.RunUpdates()),
        ("animators", static e => e.Animators.Evaluate(e.Time.deltaTime, e.Time.unscaledDeltaTime)),
        ("delayed calls and tasks", static e => e.Scheduler.RunDue()),
        ("removals and scene change", static e => e.EndFrame()),
        ("widget layout", static e => e.Ui.Layout()),
    };

    public static IReadOnlyList<string> FramePhases { get; } = Array.ConvertAll(phases, static p => p.Name);

    float pendingDelta;

    /// <summary>Asks for a scene by name; it replaces the current one after this frame.</summary>
    public bool LoadScene(string name)
    {
        var info = Scenes.Find(name);
        if (info == null)
        {
            Log.Write($"scene \"{name}\" does not exist; staying in \"{SceneName}\"");
            return false;
        }
        pendingScene = info;
        return true;
    }

    /// <summary>Asks for a scene by build index; it replaces the current one after this frame.</summary>
    public bool LoadScene(int buildIndex)
    {
        var info = Scenes.Find(buildIndex);
        if (info == null)
        {
            Log.Write($"scene with build index {buildIndex} does not exist; staying in \"{SceneName}\"");
            return false;
        }
        pendingScene = info;
        return true;
    }

    /// <summary>Loads a scene now, between frames (hosts use this for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        var info = Scenes.Find(name) ?? throw new ArgumentException($"unknown scene \"{name}\"", nameof(name));
        SwitchTo(info);
    }

    /// <summary>Loads a scene by build index now, between frames.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        var info = Scenes.Find(buildIndex) ?? throw new ArgumentException($"no scene has build index {buildIndex}", nameof(buildIndex));
        SwitchTo(info);
    }

    /// <summary>
    /// Leaves the current scene as a scene change would (every component's OnDestroy runs), for a
    /// host that is ending: what a scene keeps only in memory is stored on its way out.
    /// </summary>
    public void Shutdown()
    {
        if (SceneName.Length == 0 && roots.Count == 0) return;
        UnloadScene();
        SceneName = "";
        SceneBuildIndex = null;
        pendingScene = null;
    }

    void SwitchTo(SceneInfo info)
    {
        UnloadScene();
        SceneName = info.Name;
        SceneBuildIndex = info.BuildIndex;
        Build(() => { info.Build(this); return 0; });
        // A loaded scene takes its first-frame steps now, before it is ever drawn: drawn as
        // built, a menu showed every panel at once for a frame, and a run its controls missing.
        RunStarts();
        Ui.Layout();
    }

    void UnloadScene()
    {
        // A component's OnDestroy may create objects; those go with the scene too, however many
        // rounds that takes. Only a scene that keeps making objects as it goes is cut short.
        int pass = 0;
        for (; pass < UnloadPassLimit && roots.Count > 0; pass++)
        {
            foreach (var go in roots.View.ToArray()) Destroy(go);
            FlushDestroyQueue();
        }
        if (roots.Count > 0)
            Log.Write($"error: {roots.Count} objects of scene \"{SceneName}\" were still being created after {pass} removal passes; dropping them");
        foreach (var go in allObjects)
            foreach (var c in go.Components) c.removed = true;
        CompactLists();
        Scheduler.Clear();
        for (int i = 0; i < systems.Length; i++) systems[i].Clear();
        roots.Clear();
        allObjects.Clear();
        updaters.Clear();
        fixedUpdaters.Clear();
        pendingStart.Clear();
        deadObjects = deadUpdaters = deadFixedUpdaters = 0;
        unwoken.Clear();
        destroyQueue.Clear();
        physicsAccumulator = 0;
    }

    /// <summary>One frame: the phases of <see cref="FramePhases"/>, in order.</summary>
    public void Step(float realDelta)
    {
        pendingDelta = realDelta;
        for (int i = 0; i < phases.Length; i++) phases[i].Run(this);
    }

    /// <summary>
    /// Records the frames as they are stepped, while set: each frame's time and the input that
    /// changed something (see <see cref="FrameLogWriter"/>). The frame time it records is the
    /// one the frame steps with, so live play and its replay add up the same times.
    /// </summary>
    public FrameLogWriter? Recorder { get; set; }

    /// <summary>
    /// Supplies the frames while set: its input replaces what the host queued and its frame time
    /// the host's, until it has no more, when it is let go and the host's frames follow.
    /// </summary>
    public IFrameSource? Playback { get; set; }

    void BeginFrame()
    {
        float frameTime = pendingDelta;
        if (Playback is { } source && !source.NextFrame(this, ref frameTime))
        {
            if (Playback == source) Playback = null;
            frameTime = pendingDelta;
        }
        var recorder = Recorder;
        if (recorder != null) frameTime = recorder.BeginFrame(frameTime);
        Time.Advance(frameTime);
        Input.BeginFrame(recorder);
        recorder?.EndFrame();
        // Components a host or a test added between frames wake as one batch.
        WakeUnwoken();
    }

    /// <summary>What the disk answered since the last frame: refused changes are undone and announced here.</summary>
    void DeliverStorage()
    {
        try { Store.Deliver(); }
        catch (Exception e) when (ContainErrors) { ReportError(e, null); }
        AfterCallback();
    }

    void RunWidgetEvents()
    {
        try { Ui.ProcessEvents(); }
        catch (Exception e) when (ContainErrors) { ReportError(e, null); }
        AfterCallback();
    }

    void RunUpdates()
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (c.started && c.isActiveAndEnabled) c.CallUpdate();
        }
    }

    void EndFrame()
    {
        FlushDestroyQueue();
        CompactLists();
        if (pendingScene != null)
        {
            var next = pendingScene;
            pendingScene = null;
            SwitchTo(next);
        }
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Starting may wake and queue more components; those start in the same pass.
        bool any = false;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.removed) { any = true; continue; }
            if (!c.isActiveAndEnabled) continue;
            c.started = true;
            any = true;
            if ((c.Flags & LifecycleFlags.Start) != 0) c.CallStart();
        }
        if (any) pendingStart.RemoveAll(static c => c.started || c.removed);
    }

    void RunPhysics()
    {
        if (Time.deltaTime <= 0) return;
        // A frame holds at most 1/3 s of game time (see GameTime), so this runs at most 17 steps.
        physicsAccumulator += Time.deltaTime;
        int steps = 0;
        while (physicsAccumulator + 1e-7 >= GameTime.FixedStep)
        {
            physicsAccumulator -= GameTime.FixedStep;
            // Something made in the last step's handlers starts before this step can touch it.
            if (steps > 0) RunStarts();
            steps++;
            int n = fixedUpdaters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = fixedUpdaters[i];
                if (c.started && c.isActiveAndEnabled) c.CallFixedUpdate();
            }
            // And what a physics step made starts before the contacts that step finds.
            RunStarts();
            Physics.Step(GameTime.FixedStep);
            Physics2D.Step(GameTime.FixedStep);
        }
    }
}
