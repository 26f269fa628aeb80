namespace Trilane.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Logs every animator trigger that no transition takes (a dead trigger: a misspelt name, or a
    /// state the caller did not expect), naming the animator's object, the trigger and the state.
    /// Tests turn it on; a dropped trigger is otherwise silent.
    /// </summary>
    public bool ReportUntakenTriggers { get; set; }
}
