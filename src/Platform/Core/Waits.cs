namespace Trilane.Platform;

/// <summary>Yielded by a waiting task: resume once this much game time has passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A handle on a running waiting task.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, System.Collections.IEnumerator routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    internal Component Owner { get; }
    internal System.Collections.IEnumerator Routine { get; }
    public string? Name { get; }
    public bool IsFinished { get; internal set; }

    // What the task waits for; exactly one applies.
    internal int ResumeFrame;
    internal double WakeTime;
    internal WebRequest? Web;
    internal Coroutine? Inner;
}
