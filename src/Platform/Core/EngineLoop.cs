namespace Trilane.Platform;

public sealed partial class Engine
{
    SceneInfo? pendingScene;
    double physicsAccumulator;

    /// <summary>Most physics steps one frame may run, so a slow frame cannot snowball.</summary>
    const int MaxPhysicsStepsPerFrame = 20;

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

    void SwitchTo(SceneInfo info)
    {
        UnloadScene();
        SceneName = info.Name;
        SceneBuildIndex = info.BuildIndex;
        Build(() => { info.Build(this); return 0; });
    }

    void UnloadScene()
    {
        // A component's OnDestroy may create objects; those go with the scene too.
        for (int pass = 0; pass < 8 && roots.Count > 0; pass++)
        {
            foreach (var go in roots.ToArray()) Destroy(go);
            FlushDestroyQueue();
        }
        foreach (var go in allObjects)
            foreach (var c in go.Components) c.removed = true;
        CompactLists();
        Scheduler.Clear();
        Physics.Clear();
        Ui.Clear();
        roots.Clear();
        allObjects.Clear();
        physicsAccumulator = 0;
    }

    /// <summary>
    /// One frame: input, physics steps, first-frame steps, widget events and frame steps,
    /// animators, delayed calls and tasks, then removals and a requested scene change.
    /// </summary>
    public void Step(float realDelta)
    {
        Time.Advance(realDelta);
        Input.BeginFrame();

        RunStarts();
        RunPhysics();
        RunStarts();

        try { Ui.ProcessEvents(); }
        catch (Exception e) when (ContainErrors) { ReportError(e, null); }
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (c.started && c.isActiveAndEnabled) c.CallUpdate();
        }
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.isActiveAndEnabled) a.Evaluate(Time.deltaTime);
        }

        Scheduler.RunDue();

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
        physicsAccumulator += Time.deltaTime;
        int steps = 0;
        while (physicsAccumulator + 1e-7 >= GameTime.FixedStep && steps < MaxPhysicsStepsPerFrame)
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
        if (steps == MaxPhysicsStepsPerFrame) physicsAccumulator = 0;
    }
}
