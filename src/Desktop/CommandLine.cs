/*
 * Turns the argument list into one immutable CommandLineOptions or a one-line error. Parse walks
 * the arguments from left to right, and each accepted option replaces the record with a copy that
 * has one property changed; the first bad argument ends the walk through Fail. Options that
 * exclude each other are compared only after the walk, so their order on the line does not matter.
 * A caller must check CommandLineResult.Ok before it uses Options, which is null after an error.
 */
using System.Globalization;

namespace Trilane.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record CommandLineOptions
{
    /// <summary>
    /// At the headless step of 1/60 s, 600 frames are ten seconds of game time. Parse does not fill
    /// it in: Frames stays null when --frames is absent.
    /// </summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>
    /// Null when no scene was named. StartScene looks at it only when neither the console nor a
    /// replay is asked for.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Parse stores an absolute path here, or leaves null for the default folder.
    /// </summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int? Frames { get; init; }
    /// <summary>Absolute path of the PNG to save from the last frame.</summary>
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    /// <summary>Let the autopilot steer runs (always on in headless runs).</summary>
    public bool Autopilot { get; init; }
    /// <summary>Scripted key presses: a key name at a frame number (counted from 1).</summary>
    public IReadOnlyList<ScriptedPress> Presses { get; init; } = Array.Empty<ScriptedPress>();
    /// <summary>Print a frame-time summary at exit (and the time to the first frame).</summary>
    public bool Stats { get; init; }
    /// <summary>The leaderboard service to use (its base address) instead of the embedded one.</summary>
    public string? Leaderboard { get; init; }
    /// <summary>Open the leaderboard maintenance console instead of the game.</summary>
    public bool MaintenanceConsole { get; init; }
    /// <summary>Absolute path of a run record to watch (or, headless, to check).</summary>
    public string? Replay { get; init; }
    /// <summary>Absolute path where each finished run is saved (default: last-run.trrun in the data folder).</summary>
    public string? SaveRun { get; init; }
    /// <summary>Scripted clicks: a control (by its object's name) clicked at a frame number (counted from 1).</summary>
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = Array.Empty<ScriptedClick>();
    /// <summary>The window's size in pixels when it opens.</summary>
    public (int Width, int Height) WindowSize { get; init; } = (1280, 720);
    /// <summary>
    /// When this or Version is set, Parse skips the checks between options, so the other values may
    /// contradict each other.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Print the game's version and exit.</summary>
    public bool Version { get; init; }

    /// <summary>The scene the program opens: the console, the named scene, or the start screen.</summary>
    public string StartScene => MaintenanceConsole ? Trilane.Game.Scenes.Manage.ManageScene.Name
        : Replay != null ? Trilane.Game.Scenes.Level.LevelScene.Name
        : Scene ?? Trilane.Game.Scenes.GameScenes.First;
}

/// <summary>A key pressed and released during one frame of a scripted run.</summary>
public readonly record struct ScriptedPress(int Frame, string Key);

/// <summary>A control clicked at its centre during one frame of a scripted run.</summary>
public readonly record struct ScriptedClick(int Frame, string Control);

/// <summary>The parse of a command line: options, or the one-line reason it was refused.</summary>
public sealed record CommandLineResult(CommandLineOptions? Options, string? Error)
{
    /// <summary>
    /// Judged by Error alone, which is enough for what Parse returns: it sets either Options or
    /// Error and leaves the other null.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>Parses the desktop's command line. Pure: it reads no files and writes nothing.</summary>
public static class CommandLine
{
    /// <summary>
    /// The text repeats values that are set elsewhere, such as the 600 headless frames and the
    /// 1280x720 window, so a change to one of those has to be made here too.
    /// </summary>
    public const string Usage = """
        Usage: Trilane.Desktop [options]

          --scene NAME          start in the named scene
          --data-dir DIR        keep preferences and the log in DIR
                                (default $XDG_DATA_HOME/trilane, else ~/.local/share/trilane)
          --seed N              seed the game's random numbers (default: a random seed)
          --frames N            quit after N frames (headless default 600)
          --screenshot FILE.png save the last frame to FILE.png before quitting
          --headless            run without a window at a fixed 1/60 s per frame;
                                runs are steered by the autopilot
          --autopilot           let the autopilot steer runs in the window too
          --press FRAME:KEY     press KEY (a, d, escape, ...) during frame FRAME;
                                may be given several times
          --click FRAME:NAME    click the control named NAME (Bt_Info, ...) at its
                                centre during frame FRAME; may be given several times
          --window WxH          open the window at W×H pixels (default 1280x720)
          --stats               print the time to the first frame, and a frame-time
                                summary (median, p99, max, missed 60 Hz slots) at exit
          --leaderboard URL     use the leaderboard service at URL (https://host:port)
                                instead of the one the game runs itself
          --console             open the leaderboard maintenance console (look up
                                entries, give coins, back the board up) on the
                                game's own board or the one --leaderboard names
          --replay FILE         watch the run recorded in FILE (with --headless:
                                check it and print what it reaches)
          --save-run FILE       save each finished run to FILE (default:
                                last-run.trrun in the data folder)
          --version             show the game's version
          --help                show this text
        """;

    /// <param name="sceneNames">The scenes that exist, to refuse an unknown --scene at once.</param>
    /// <param name="currentDirectory">Base for a relative screenshot path.</param>
    public static CommandLineResult Parse(IReadOnlyList<string> args, IEnumerable<string> sceneNames, string currentDirectory)
    {
        // An option given twice keeps its last value, so "--seed 1 --seed 2" gives 2. Presses and
        // clicks add up instead.
        var o = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument as the option's value and moves i past it, so the loop does
            // not read it as an option. At the end of the line, or before an argument starting
            // with "--", it returns null and leaves i alone: "--seed --stats" reports a missing
            // number. A single dash is let through, which "--seed -5" relies on.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    // The walk goes on after this, so "--help --bogus" is still refused for the
                    // unknown option.
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--autopilot":
                    o = o with { Autopilot = true };
                    break;
                case "--stats":
                    o = o with { Stats = true };
                    break;
                case "--console":
                    o = o with { MaintenanceConsole = true };
                    break;
                case "--press":
                {
                    var v = Value();
                    if (v == null) return Fail($"{a} needs FRAME:KEY");
                    int colon = v.IndexOf(':');
                    // The first colon splits the value and needs text on both sides: "12:a" is key
                    // "a" at frame 12, while ":a", "12:" and "0:a" are refused. The colon tests
                    // must come before the parse, because AsSpan would throw on a length of -1.
                    // NumberStyles.None takes digits only, so signs and blanks fail too.
                    if (colon <= 0 || colon == v.Length - 1
                        || !int.TryParse(v.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int at) || at < 1)
                        return Fail($"{a} needs FRAME:KEY with a frame of at least 1, not \"{v}\"");
                    // Key names are lowered, so "5:Escape" and "5:escape" mean the same. Whether
                    // such a key exists is not checked here.
                    o = o with { Presses = o.Presses.Append(new ScriptedPress(at, v[(colon + 1)..].ToLowerInvariant())).ToArray() };
                    break;
                }
                case "--click":
                {
                    var v = Value();
                    // A missing value counts as one without a colon, so both end in the same
                    // refusal below.
                    int colon = v?.IndexOf(':') ?? -1;
                    if (v == null || colon <= 0 || colon == v.Length - 1
                        || !int.TryParse(v.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int at) || at < 1)
                        return Fail($"{a} needs FRAME:NAME with a frame of at least 1, not \"{v}\"");
                    // The control's name keeps its case, unlike a key. Only the first colon
                    // splits, so "3:a:b" clicks the control "a:b" at frame 3.
                    o = o with { Clicks = o.Clicks.Append(new ScriptedClick(at, v[(colon + 1)..])).ToArray() };
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    var parts = v?.Split('x') ?? Array.Empty<string>();
                    // Only a lower-case x separates the numbers: "1280X720" stays one part and is
                    // refused, as is "1x2x3" with its three. The limits themselves are allowed, so
                    // 320x240 and 16384x16384 both pass.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 320 || h < 240 || w > 16384 || h > 16384)
                        return Fail($"{a} needs WIDTHxHEIGHT in pixels, at least 320x240, not \"{v}\"");
                    o = o with { WindowSize = (w, h) };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (v == null) return Fail($"{a} needs a scene name");
                    // Whether the scene exists is tested after the walk, once --help and the
                    // conflicting options have been dealt with.
                    o = o with { Scene = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail($"{a} needs a folder");
                    // A relative folder is resolved against the directory passed in, not the
                    // process's own: "saves" under /tmp becomes /tmp/saves. An absolute one keeps
                    // its place. The base itself must be absolute, or GetFullPath throws.
                    o = o with { DataDir = Path.GetFullPath(v, currentDirectory) };
                    break;
                }
                case "--leaderboard":
                {
                    var v = Value();
                    if (v == null) return Fail($"{a} needs an address");
                    // The scheme needs its own test because on Unix a plain path such as "/tmp"
                    // also parses as an absolute address, with the scheme "file". A query, a
                    // fragment or a user name is refused, since this is a base address.
                    if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
                        || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
                        return Fail($"{a} needs an http or https address such as http://127.0.0.1:5080, not \"{v}\"");
                    // The address is stored as Uri normalises it, with the scheme and host in
                    // lower case and a path of at least "/".
                    o = o with { Leaderboard = uri.GetLeftPart(UriPartial.Path) };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v == null) return Fail($"{a} needs a number");
                    // A leading sign is allowed, so negative seeds work. A number beyond the int
                    // range, such as 3000000000, fails here like any other bad text.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail($"{a} needs a whole number, not \"{v}\"");
                    o = o with { Seed = seed };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v == null) return Fail($"{a} needs a number");
                    // Digits only, so "-5" and "+5" already fail in the parse; the second test is
                    // there for 0.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        return Fail($"{a} needs a whole number of at least 1, not \"{v}\"");
                    o = o with { Frames = frames };
                    break;
                }
                case "--replay" or "--save-run":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail($"{a} needs a file name");
                    string full = Path.GetFullPath(v, currentDirectory);
                    // Both options share the checks above, and the option's own name picks the
                    // property. Nothing looks at the disk, so a missing replay file is not noticed
                    // here.
                    o = a == "--replay" ? o with { Replay = full } : o with { SaveRun = full };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail($"{a} needs a file name");
                    // The case of the ending does not matter: "shot.PNG" passes.
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"{a} saves PNG files only; \"{v}\" does not end in .png");
                    o = o with { Screenshot = Path.GetFullPath(v, currentDirectory) };
                    break;
                }
                default:
                    // Arguments are compared whole and by exact case, so "--seed=5" and "--Seed"
                    // end here as unknown options. A value after a plain switch ends here too: in
                    // "--stats 5" the 5 is an unexpected argument.
                    return Fail(a.StartsWith('-') ? $"unknown option \"{a}\"" : $"unexpected argument \"{a}\"");
            }
        }
        // This return comes before the conflict checks, so "--help --headless --screenshot a.png"
        // still succeeds and the help can be shown.
        if (o.Help || o.Version) return new CommandLineResult(o, null);
        if (o.Headless && o.Screenshot != null) return Fail("--screenshot needs a window; it cannot be used with --headless");
        // StartScene would silently prefer the console to the named scene, so the pair is refused
        // instead.
        if (o.MaintenanceConsole && o.Scene != null) return Fail("--console opens the maintenance console; it cannot be used with --scene");
        if (o.Replay != null && (o.Scene != null || o.MaintenanceConsole)) return Fail("--replay plays a recorded run; it cannot be used with --scene or --console");
        // The match is by exact case. An unknown name makes sceneNames be read a second time for
        // the message, so it must be a sequence that can be enumerated again.
        if (o.Scene != null && !sceneNames.Contains(o.Scene, StringComparer.Ordinal))
            return Fail($"unknown scene \"{o.Scene}\" (scenes: {string.Join(", ", sceneNames)})");
        return new CommandLineResult(o, null);
    }

    static CommandLineResult Fail(string message) => new(null, message);
}
