using System.Runtime.InteropServices;

namespace Trilane.Leaderboard;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) ask the process to stop, for the service run alone and for the
/// game that hosts a board: <see cref="Requested"/> turns true and <see cref="Stopped"/>
/// completes, and the owner ends as its own quit does, so everything is stored and the exit
/// code is 0. A second signal while that stop is under way ends the process at once, as the
/// signal's default would.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly PosixSignalRegistration[] registrations;
    readonly TaskCompletionSource<string> stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public StopSignals()
    {
        if (OperatingSystem.IsWindows())
        {
            registrations = Array.Empty<PosixSignalRegistration>();
            return;
        }
        if (OperatingSystem.IsLinux()) TakeInterruptBack();
        registrations = new[] { PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle) };
    }

    /// <summary>A signal has asked the process to stop.</summary>
    public bool Requested => stopped.Task.IsCompleted;

    /// <summary>Completes with the signal's name ("SIGTERM", "SIGINT") when one arrives.</summary>
    public Task<string> Stopped => stopped.Task;

    /// <summary>The signal that asked, or null.</summary>
    public string? Signal => Requested ? stopped.Task.Result : null;

    // Only the first is taken; a later one keeps its default, which ends the process.
    void Handle(PosixSignalContext context) =>
        context.Cancel = stopped.TrySetResult(context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT");

    /// <summary>
    /// A program started in the background by a shell without job control inherits Ctrl+C as
    /// ignored, and the runtime then never delivers it. Here SIGINT always means "stop": it is
    /// given back its default before the handler is registered, so the registration takes it.
    /// </summary>
    static void TakeInterruptBack()
    {
        const int SIGINT = 2;
        nint SIG_DFL = 0;
        try { signal(SIGINT, SIG_DFL); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc")]
    static extern nint signal(int signum, nint handler);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
