using System.Numerics;

namespace Trilane.Platform;

/// <summary>
/// Plays the clips of a controller on the objects below it, in game time, so a frozen run
/// freezes its motion (unless it is told to play in real time). Evaluated once per frame after the frame steps. The triggers fired since
/// the last evaluation are taken in the order they were fired, each by the first transition of
/// the state reached so far; one that no transition takes is dropped. A switched-off animator
/// ignores triggers.
/// </summary>
public sealed class Animator : Behaviour
{
    readonly List<string> triggers = new();
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly List<string> firedLog = new();
    Vector3[] starts = Array.Empty<Vector3>();
    object?[] targets = Array.Empty<object?>();

    /// <summary>The states and transitions; checked when the animator wakes (or is given one after).</summary>
    public AnimatorController? controller
    {
        get => ctrl;
        set
        {
            ctrl = value;
            if (woken) value?.Validate(gameObject.name);
        }
    }

    AnimatorController? ctrl;
    bool woken;
    /// <summary>
    /// Plays in real time rather than game time, so it moves while the world stands frozen (a
    /// body brought back onto its lane during a countdown at time scale 0).
    /// </summary>
    public bool UnscaledTime { get; set; }

    public string CurrentState { get; private set; } = "";
    public float StateTime { get; private set; }
    /// <summary>Every trigger fired, in order (tests read it; it keeps the last 256).</summary>
    public IReadOnlyList<string> FiredTriggers => firedLog;

    public void SetTrigger(string name)
    {
        if (isActiveAndEnabled && !triggers.Contains(name)) triggers.Add(name);
        if (firedLog.Count >= 256) firedLog.RemoveAt(0);
        firedLog.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    protected override void Awake()
    {
        woken = true;
        // When the scene is built, not at the first trigger a player happens to fire.
        controller?.Validate(gameObject.name);
        if (controller != null && CurrentState == "") Enter(controller.DefaultState);
    }

    /// <summary>Switches to a state at once, as a transition would.</summary>
    public void Play(string state) => Enter(state);

    internal void Evaluate(float dt)
    {
        if (controller == null)
        {
            ReportUntaken();
            return;
        }
        if (CurrentState == "") Enter(controller.DefaultState);
        var transitions = controller.Transitions;
        for (int k = 0; k < triggers.Count; k++)
        {
            bool taken = false;
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (t.Trigger != triggers[k] || (t.From != CurrentState && t.From != AnimatorController.AnyState)) continue;
                Enter(t.To);
                taken = true;
                break;
            }
            if (!taken && Engine.ReportUntakenTriggers) Engine.Log.Write(UntakenLine(triggers[k]));
        }
        triggers.Clear();
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.Bool == null || (t.From != CurrentState && t.From != AnimatorController.AnyState)) continue;
            if (GetBool(t.Bool) != t.BoolValue || t.To == CurrentState) continue;
            Enter(t.To);
            break;
        }

        StateTime += dt;
        if (!controller.States.TryGetValue(CurrentState, out var state) || state.Clip == null) return;
        var clip = state.Clip;
        float t2 = clip.Loop && clip.Length > 0 ? StateTime % clip.Length : MathF.Min(StateTime, clip.Length);
        Apply(clip, t2);
        if (!clip.Loop && StateTime >= clip.Length && state.Next != null) Enter(state.Next);
    }

    void ReportUntaken()
    {
        if (Engine.ReportUntakenTriggers)
            for (int k = 0; k < triggers.Count; k++) Engine.Log.Write(UntakenLine(triggers[k]));
        triggers.Clear();
    }

    string UntakenLine(string trigger) => $"trigger \"{trigger}\" on \"{gameObject.name}\" was not taken in state \"{CurrentState}\"";

    void Enter(string name)
    {
        CurrentState = name;
        StateTime = 0;
        if (controller == null || !controller.States.TryGetValue(name, out var state) || state.Clip == null) return;
        var tracks = state.Clip.Tracks;
        if (starts.Length < tracks.Length) { starts = new Vector3[tracks.Length]; targets = new object?[tracks.Length]; }
        for (int i = 0; i < tracks.Length; i++)
        {
            targets[i] = Resolve(tracks[i]);
            starts[i] = Read(targets[i], tracks[i].Property);
        }
        Apply(state.Clip, 0);
    }

    object? Resolve(AnimationTrack track)
    {
        var t = track.Path.Length == 0 ? transform : transform.Find(track.Path);
        if (t == null) return null;
        return track.Property is AnimProperty.WidgetOffset or AnimProperty.WidgetAlpha or AnimProperty.WidgetScale ? t.gameObject.GetComponent<Widget>() : t;
    }

    static Vector3 Read(object? target, AnimProperty p) => (target, p) switch
    {
        (Transform t, AnimProperty.LocalPosition) => t.localPosition,
        (Transform t, AnimProperty.LocalEuler) => t.localEulerAngles,
        (Transform t, AnimProperty.LocalScale) => t.localScale,
        (Widget w, AnimProperty.WidgetOffset) => new Vector3(w.Offset, 0),
        (Widget w, AnimProperty.WidgetAlpha) => new Vector3(w.Alpha, 0, 0),
        (Widget w, AnimProperty.WidgetScale) => new Vector3(w.Scale, 0, 0),
        _ => default,
    };

    void Apply(AnimationClip clip, float t)
    {
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Length && i < targets.Length; i++)
        {
            var v = tracks[i].Sample(t, starts[i]);
            switch (targets[i], tracks[i].Property)
            {
                case (Transform tr, AnimProperty.LocalPosition): tr.localPosition = v; break;
                case (Transform tr, AnimProperty.LocalEuler): tr.localEulerAngles = v; break;
                case (Transform tr, AnimProperty.LocalScale): tr.localScale = v; break;
                case (Widget w, AnimProperty.WidgetOffset): w.Offset = new Vector2(v.X, v.Y); break;
                case (Widget w, AnimProperty.WidgetAlpha): w.Alpha = v.X; break;
                case (Widget w, AnimProperty.WidgetScale): w.Scale = v.X; break;
            }
        }
    }
}
