namespace Trilane.Platform;

/// <summary>
/// States (each plays a clip), transitions fired by named triggers or bools, and a follow-on
/// state when a clip ends. Transitions from "*" apply in every state.
/// </summary>
public sealed class AnimatorController
{
    public const string AnyState = "*";
    readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    readonly List<AnimatorTransition> transitions = new();

    public AnimatorController(string defaultState) => DefaultState = defaultState;

    public string DefaultState { get; }
    public IReadOnlyDictionary<string, AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Adds a state; <paramref name="next"/> follows once a non-looping clip has ended.</summary>
    public AnimatorController State(string name, AnimationClip? clip, string? next = null)
    {
        states[name] = new AnimatorState(name, clip, next);
        return this;
    }

    /// <summary>Moves from <paramref name="from"/> (or any state) to <paramref name="to"/> when the trigger fires.</summary>
    public AnimatorController OnTrigger(string from, string trigger, string to)
    {
        transitions.Add(new AnimatorTransition(from, to, trigger, null, false));
        return this;
    }

    /// <summary>
    /// Throws when the default state, a follow-on state or a transition's source or target names a
    /// state this controller does not have: a misspelt name would otherwise leave an animator stuck
    /// without a word. <paramref name="owner"/> names the animator's object in the message.
    /// </summary>
    public void Validate(string owner = "")
    {
        var problems = new List<string>();
        if (!states.ContainsKey(DefaultState)) problems.Add($"the default state \"{DefaultState}\" does not exist");
        foreach (var s in states.Values)
            if (s.Next != null && !states.ContainsKey(s.Next))
                problems.Add($"state \"{s.Name}\" is followed by the unknown state \"{s.Next}\"");
        foreach (var t in transitions)
        {
            string what = t.Trigger != null ? $"trigger \"{t.Trigger}\"" : $"bool \"{t.Bool}\"";
            if (t.From != AnyState && !states.ContainsKey(t.From))
                problems.Add($"the transition on {what} starts from the unknown state \"{t.From}\"");
            if (!states.ContainsKey(t.To))
                problems.Add($"the transition on {what} from \"{t.From}\" goes to the unknown state \"{t.To}\"");
        }
        if (problems.Count == 0) return;
        string where = owner.Length == 0 ? "" : $" on \"{owner}\"";
        throw new InvalidOperationException($"animator controller{where}: {string.Join("; ", problems)}");
    }

    /// <summary>Moves when the bool holds the given value.</summary>
    public AnimatorController OnBool(string from, string boolName, bool value, string to)
    {
        transitions.Add(new AnimatorTransition(from, to, null, boolName, value));
        return this;
    }
}

public sealed record AnimatorState(string Name, AnimationClip? Clip, string? Next);

public sealed record AnimatorTransition(string From, string To, string? Trigger, string? Bool, bool BoolValue);
