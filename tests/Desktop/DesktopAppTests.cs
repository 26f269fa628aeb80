/*
 * Starts the desktop program as a separate process and judges it by its exit code, its printed
 * text and the files it leaves behind. Run joins Started.Begin, which launches the process and
 * begins reading its output, with Finish, which waits for the end and returns the results. Tests
 * that act while a copy is running hold a Started themselves. DataOf opens the preference store
 * once the program has ended, to read what was saved. Files go into a temp folder removed by
 * Dispose, and tests that must really draw a window are skipped when DISPLAY is not set.
 */
using System.Diagnostics;
using Trilane.Desktop;
using Trilane.Platform;

namespace Trilane.Tests.Desktop;

/// <summary>Runs the built desktop program as a player would start it.</summary>
public sealed partial class DesktopAppTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so fixed names such as "profile"
    /// or "w" do not collide between cases.
    /// </summary>
    readonly string temp = Directory.CreateTempSubdirectory("trilane-desktop-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so an IOException is
        // dropped and the folder stays behind.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    static (int Code, string Out, string Err) Run(params string[] args) => Run(new Dictionary<string, string?>(), args);

    /// <summary>Runs the program to its end; <paramref name="env"/> sets (or, with null, removes) environment variables.</summary>
    static (int Code, string Out, string Err) Run(Dictionary<string, string?> env, params string[] args) => Started.Begin(env, args).Finish();

    /// <summary>A running copy of the desktop program with its output collected.</summary>
    sealed class Started : IDisposable
    {
        public required Process Process { get; init; }
        public required Task<string> Out { get; init; }
        public required Task<string> Err { get; init; }

        public static Started Begin(Dictionary<string, string?> env, params string[] args)
        {
            // CommandLine lives in the desktop program's assembly, so its location is the file to
            // launch. The dotnet command has to be on the path.
            var dll = typeof(CommandLine).Assembly.Location;
            // Redirecting the streams and changing the environment both require UseShellExecute to
            // be false.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            // The child starts with a copy of the test's own environment, so variables not named
            // here are passed on unchanged.
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
            var p = Process.Start(psi)!;
            // Reading of both streams starts at once and side by side. A pipe that nobody empties
            // fills up, and the program would then block on its next write and never exit.
            return new Started { Process = p, Out = p.StandardOutput.ReadToEndAsync(), Err = p.StandardError.ReadToEndAsync() };
        }

        public (int Code, string Out, string Err) Finish()
        {
            // A safety net so a hung window cannot hang the test run; not a speed requirement.
            if (!Process.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                Process.Kill(entireProcessTree: true);
                throw new TimeoutException("the desktop program did not quit");
            }
            // Result waits until a stream has ended, so the text is complete even when the process
            // is gone before its last output was read.
            return (Process.ExitCode, Out.Result, Err.Result);
        }

        /// <summary>
        /// Matters when a test leaves its using block early, for example on a failed assertion: a
        /// copy left running would keep hold of its data folder.
        /// </summary>
        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    static readonly Dictionary<string, string?> NoChange = new();

    [SkippableTheory]
    [InlineData("Demo", 60)]
    [InlineData("Level", 400)]
    public void WindowDrawsTheSceneAndSavesARealScreenshot(string scene, int frames)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var shot = Path.Combine(temp, scene + ".png");
        var data = Path.Combine(temp, "data-" + scene);
        // --frames makes the window close by itself; without it Finish would wait three minutes
        // and then throw.
        var (code, _, err) = Run("--scene", scene, "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", data, "--seed", "3");
        Assert.True(code == 0, $"exit code {code}: {err}");
        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);
        // A blank or broken frame has one or two colours; sky, ground, meshes, text and icons have thousands.
        Assert.True(png.DistinctColours() > 500, $"only {png.DistinctColours()} colours");
        Assert.True(File.Exists(Path.Combine(data, "trilane.log")));
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
    }

    [SkippableFact]
    public void StatsPrintTheFirstFrameAndAFrameTimeSummaryOfTheRunScene()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var shot = Path.Combine(temp, "stats.png");
        var (code, output, err) = Run("--scene", "Level", "--frames", "240", "--stats", "--autopilot", "--screenshot", shot, "--data-dir", Path.Combine(temp, "stats"), "--seed", "5");
        Assert.True(code == 0, $"exit code {code}: {err}");
        // The timings depend on the machine, so the patterns check the form of the lines and set
        // no speed limit. The frame count is fixed by --frames.
        Assert.Matches(@"first frame: \d+ ms after launch", output);
        Assert.Matches(@"frame times: 240 frames, median [\d.]+ ms, p99 [\d.]+ ms, max [\d.]+ ms, missed 60 Hz slots \d+", output);
        // The culled, sorted path still draws the world: the lower half (track, water, runner)
        // holds far more than the fog's one colour.
        var png = PngImage.Read(File.ReadAllBytes(shot));
        var lower = new HashSet<int>();
        // Every second row and column is enough: a 1280 by 720 picture still gives 180 rows of 640
        // samples.
        for (int y = png.Height / 2; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                // Pixels lie row by row with their channels side by side. With four channels and a
                // width of 1280, x = 2 and y = 360 give (360 * 1280 + 2) * 4 = 1843208. The first
                // three channels are packed into one int, so a fourth does not add colours.
                int i = (y * png.Width + x) * png.Channels;
                lower.Add(png.Pixels[i] << 16 | png.Pixels[i + 1] << 8 | png.Pixels[i + 2]);
            }
        Assert.True(lower.Count > 300, $"only {lower.Count} colours in the lower half");
    }

    /// <summary>
    /// The cases are what the start finds under its own profile name: nothing, a plain file with
    /// wrong content, a named pipe, or a link to somebody else's file.
    /// </summary>
    [SkippableTheory]
    [InlineData("none")]
    [InlineData("damaged")]
    [InlineData("fifo")]
    [InlineData("link")]
    public void AStartRecordsWhatItCompiledForTheNextAndNothingButAPlainFileIsTakenForIt(string before)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        Skip.If(before is "fifo" or "link" && !OperatingSystem.IsLinux());
        var data = Path.Combine(temp, "profile");
        Directory.CreateDirectory(data);
        var profile = Path.Combine(data, JitWarmUp.ProfileName("Demo"));
        var victim = Path.Combine(temp, "victim.txt");
        File.WriteAllText(victim, "not the runtime's");
        switch (before)
        {
            case "damaged": File.WriteAllText(profile, "not a profile the runtime wrote"); break;
            // Opening a named pipe normally waits for the other end, so a program that simply
            // opened it would hang; finishing at all is part of the check.
            case "fifo": Process.Start("mkfifo", profile).WaitForExit(); break;
            case "link": File.CreateSymbolicLink(profile, victim); break;
        }
        // An earlier build's profile lists methods this build may not have.
        var earlier = Path.Combine(data, "startup-Demo-0badf00d.jitprofile");
        File.WriteAllText(earlier, "an earlier build's");
        var (code, _, err) = Run("--scene", "Demo", "--frames", "3", "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {err}");
        // The pipe and the link have to be replaced by a real file, not written through; the
        // victim's unchanged text confirms it for the link.
        Assert.True(RegularFile.IsPlain(profile), "the profile is not a plain file");
        // The damaged text is 31 characters long, so a file of more than 1000 bytes cannot be what
        // the test put there.
        Assert.True(new FileInfo(profile).Length > 1000, "no profile of the start was written");
        Assert.Equal("not the runtime's", File.ReadAllText(victim));
        // A start that replays a profile of its own build keeps the folder as it is.
        Assert.Equal(before == "damaged", File.Exists(earlier));
    }

    [Fact]
    public void HeadlessRunStepsTheSceneAndQuits()
    {
        var data = Path.Combine(temp, "headless");
        var (code, _, err) = Run("--headless", "--frames", "30", "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {err}");
        Assert.Contains("headless run ended after 30 frames", File.ReadAllText(Path.Combine(data, "trilane.log")));
    }

    [Fact]
    public void TheConsoleStartsHeadlessOnTheEmbeddedBoard()
    {
        var data = Path.Combine(temp, "console");
        var (code, _, err) = Run("--console", "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {err}");
        var log = File.ReadAllText(Path.Combine(data, "trilane.log"));
        Assert.Contains("headless run ended after 30 frames in scene \"Manage\"", log);
        // Stops before the port, which the test does not fix.
        Assert.Contains("leaderboard: embedded service at http://127.0.0.1:", log);
    }

    [SkippableFact]
    public void TheConsoleDrawsItsWindowAgainstANamedBoard()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var shot = Path.Combine(temp, "console.png");
        var data = Path.Combine(temp, "console-window");
        // Nothing listens there: the console still opens and its requests simply fail.
        var (code, _, err) = Run("--console", "--leaderboard", "http://127.0.0.1:9/", "--frames", "30", "--screenshot", shot, "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {err}");
        var png = PngImage.Read(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 100, $"only {png.DistinctColours()} colours");
        var log = File.ReadAllText(Path.Combine(data, "trilane.log"));
        Assert.Contains("leaderboard: using http://127.0.0.1:9/", log);
        // Naming a board must keep the embedded one from starting at all.
        Assert.DoesNotContain("embedded service", log);
    }

    /// <summary>
    /// xunit gathers the values of a case into args, so a case may hold one word or several. Exit
    /// code 2 marks a command line that was refused; failures after parsing, such as a missing
    /// display, give 1.
    /// </summary>
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--frames", "many")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void BadCommandLinesExitWithCodeTwoAndAHint(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("try --help", err);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void HelpPrintsUsageAndSucceeds()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE.png", output);
        Assert.Contains("--console", output);
        Assert.Contains("--version", output);
    }

    [Fact]
    public void VersionPrintsTheVersionTheProjectFilesSet()
    {
        var (code, output, err) = Run("--version");
        Assert.Equal(0, code);
        // The whole output is compared, so an extra line on either stream fails the test, which
        // matters to scripts that read the version.
        Assert.Equal("Trilane " + ProjectVersion.Full + "\n", output);
        Assert.Equal("", err);
    }

    /// <summary>
    /// Reads a key as number and as text and joins them with a bar: a stored number 1234 gives
    /// "1234|", and a key with nothing stored gives "0|". The "is var p" pattern serves to name the
    /// opened store inside a single expression.
    /// </summary>
    static string DataOf(string dir, string key) =>
        Trilane.Platform.SqlitePreferences.Open(dir, new Trilane.Platform.GameLog { ToStderr = false }) is var p
            ? Using(p, () => p.GetInt(key) + "|" + p.GetString(key)) : "";

    /// <summary>
    /// Closes the store even when the read throws, so it is not left open for the next reader or
    /// program. The cast is there because IPreferences is not itself disposable.
    /// </summary>
    static string Using(Trilane.Platform.IPreferences p, Func<string> read)
    {
        try { return read(); } finally { (p as IDisposable)?.Dispose(); }
    }

    /// <summary>
    /// Serves as the sign that a copy is up. An empty file does not count, since it may exist
    /// before anything has been logged.
    /// </summary>
    static bool LogHasLines(string dir) =>
        File.Exists(Path.Combine(dir, "trilane.log")) && new FileInfo(Path.Combine(dir, "trilane.log")).Length > 0;

    // A run that falls off the right edge at frame 1200 with an empty wallet: it ends, and pays its coins and record.
    static readonly string[] EndingRun = { "--headless", "--scene", "Level", "--seed", "1", "--press", "1200:d", "--press", "1201:d", "--press", "1202:d", "--press", "1220:d" };

    [Fact]
    public void TwoCopiesOnOneDataFolderOneRunsTheOtherSaysSoAndAKilledCopyLetsGo()
    {
        // What the first copy's run leaves when it plays alone.
        var alone = Path.Combine(temp, "alone");
        Assert.Equal(0, Run(EndingRun.Concat(new[] { "--frames", "1400", "--data-dir", alone }).ToArray()).Code);
        string coins = DataOf(alone, "CoinSaved"), text = DataOf(alone, "CoinStringS"), record = DataOf(alone, "Record");
        // Guards the comparisons below: if the lone run had stored no record, finding the same in
        // the shared folder would prove nothing.
        Assert.NotEqual("0|", record);

        var shared = Path.Combine(temp, "shared");
        // 100000 frames keep this copy busy while the second one is tried. Its run still ends at
        // about frame 1200, so it should store the same as the lone run of 1400 frames.
        using (var first = Started.Begin(NoChange, EndingRun.Concat(new[] { "--frames", "100000", "--data-dir", shared }).ToArray()))
        {
            // The second copy must not start before the first has the folder, or the roles could
            // be swapped.
            Assert.True(SpinWait.SpinUntil(() => LogHasLines(shared), TimeSpan.FromMinutes(1)), "the first copy did not start");
            // The presses differ from those of the first copy, so if this one were let in, its own
            // run could show up in the stored values compared below.
            var (code, _, err) = Run("--headless", "--scene", "Level", "--frames", "1400", "--press", "600:d", "--press", "601:d", "--data-dir", shared);
            Assert.Equal(1, code);
            var line = Assert.Single(err.Trim().Split('\n'));
            Assert.Contains("already running", line);
            Assert.Contains(shared, line);
            Assert.Contains("--data-dir", line);
            // Without this check, a first copy that had already ended would leave the refusal
            // unexplained.
            Assert.False(first.Process.HasExited, "the second copy was refused only because the first had ended");
            Assert.Equal(0, first.Finish().Code);
        }
        Assert.Equal(coins, DataOf(shared, "CoinSaved"));
        Assert.Equal(text, DataOf(shared, "CoinStringS"));
        Assert.Equal(record, DataOf(shared, "Record"));

        // A copy that is killed outright leaves no lock behind.
        File.Delete(Path.Combine(shared, "trilane.log"));
        using (var killed = Started.Begin(NoChange, "--headless", "--scene", "Level", "--frames", "10000000", "--data-dir", shared))
        {
            // The old log was deleted beforehand, so lines found now come from the copy about to
            // be killed and not from the earlier run.
            Assert.True(SpinWait.SpinUntil(() => LogHasLines(shared), TimeSpan.FromMinutes(1)), "the copy to kill did not start");
            killed.Process.Kill(); // SIGKILL
            killed.Process.WaitForExit();
        }
        var again = Run("--headless", "--frames", "30", "--data-dir", shared);
        Assert.True(again.Code == 0, again.Err);
        Assert.Contains("headless run ended after 30 frames", File.ReadAllText(Path.Combine(shared, "trilane.log")));
        // The coins paid before the kill must survive both the kill and the restart.
        Assert.Equal(coins, DataOf(shared, "CoinSaved"));
    }

    /// <summary>
    /// A null removes the variable. A Wayland session alone counts as no display, and so does a
    /// DISPLAY value behind which no server is expected to answer.
    /// </summary>
    public static TheoryData<string?, string?> NoDisplays => new()
    {
        { null, null },
        { null, "wayland-0" },
        { ":4242", null },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public void WithoutADisplayTheGameSaysHowToRunItAndExits(string? display, string? wayland)
    {
        var data = Path.Combine(temp, "nodisplay");
        // Both variables are set or removed explicitly, so the result does not depend on the
        // session in which the tests run.
        var (code, _, err) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland }, "--frames", "5", "--data-dir", data);
        Assert.Equal(1, code);
        var line = Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("xvfb-run -a", line);
        Assert.Contains("--headless", line);
        Assert.Contains("desktop session", line);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenIsOneLineAndExitOne()
    {
        // A plain file stands where a folder would be needed, so the path cannot be created
        // whatever rights the user has; a read-only folder would not stop root.
        var blocker = Path.Combine(temp, "a-file");
        File.WriteAllText(blocker, "x");
        var shot = Path.Combine(blocker, "shots", "x.png");
        var (code, _, err) = Run("--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(temp, "shot"));
        Assert.Equal(1, code);
        var line = Assert.Single(err.Trim().Split('\n'));
        Assert.Contains(shot, line);
    }

    [SkippableFact]
    public void ALogThatIsAFifoIsRefusedAndTheGameRuns()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var data = Path.Combine(temp, "fifo");
        Directory.CreateDirectory(data);
        Process.Start("mkfifo", Path.Combine(data, "trilane.log")).WaitForExit();
        var (code, _, err) = Run("--headless", "--frames", "30", "--data-dir", data);
        Assert.True(code == 0, err);
        Assert.Contains("trilane.log cannot be opened", err);
        // With the log refused, the lines that would have gone into it have to appear on the error
        // stream.
        Assert.Contains("headless run ended after 30 frames", err);
    }

    [SkippableFact]
    public void WithoutASoundDeviceTheGameSaysSoOnceAndPlaysSilently()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no DISPLAY: run the tests under xvfb-run -a to open a window");
        var data = Path.Combine(temp, "nosound");
        var emptyAlsa = Path.Combine(temp, "asound.conf");
        File.WriteAllText(emptyAlsa, "");
        // Hides the sound devices from the program: ALSA gets an empty configuration, PulseAudio a
        // socket that does not exist, and JACK is told not to start a server.
        var env = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = emptyAlsa, ["PULSE_SERVER"] = "unix:/nonexistent", ["JACK_NO_START_SERVER"] = "1" };
        var (code, _, err) = Run(env, "--scene", "Demo", "--frames", "5", "--data-dir", data);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("ALSA lib", err);
        Assert.DoesNotContain("AUDIO:", err);
        // Counts the game's own message. Zero means a device was found after all, so the case is
        // skipped; otherwise exactly one line is expected, with none of the sound libraries' own
        // chatter.
        int said = err.Split('\n').Count(l => l.Contains("audio device"));
        Skip.If(said == 0, "a sound device answered despite the settings that hide it");
        Assert.Equal(1, said);
    }

    [Fact]
    public void AWalletKnownOnlyByItsTextIsRepairedAtStart()
    {
        var data = Path.Combine(temp, "repair");
        // The block closes the store before the program starts, leaving the text "1234" and no
        // number under CoinSaved.
        using (var p = (Trilane.Platform.SqlitePreferences)Trilane.Platform.SqlitePreferences.Open(data, new Trilane.Platform.GameLog { ToStderr = false }))
            p.SetString("CoinStringS", "1234"); // an older build, or a hand edit, left no number
        var (code, _, err) = Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.True(code == 0, err);
        // The number was rebuilt from the text, and the log must mention the repair exactly once.
        Assert.Equal("1234|", DataOf(data, "CoinSaved"));
        Assert.Single(File.ReadAllLines(Path.Combine(data, "trilane.log")), l => l.StartsWith("coin wallet repaired"));
    }
}
