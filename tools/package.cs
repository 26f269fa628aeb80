// Makes the packages a player downloads: a self-contained build of the game for each system,
// compiled ahead of time (ReadyToRun) so its first start needs no recorded compilation profile,
// in one archive per system named with the version.
//
//   dotnet run tools/package.cs -- [linux-x64] [win-x64] [osx-arm64] [--out DIR] [--version-suffix SUFFIX]
//   dotnet run tools/package.cs -- --icon FILE.png      (only draws the icon)
//
// Without a system named, all three are made. The archives go to dist/ (or --out DIR):
// trilane-VERSION-linux-x64.tar.gz, trilane-VERSION-win-x64.zip, trilane-VERSION-osx-arm64.tar.gz.
// The Linux one also carries a desktop entry, the icon (drawn below) and a script that installs both.
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;

// Builds one downloadable archive per requested system, working from the top-level statements
// down. The arguments choose the systems, the project files give the version, and each system then
// goes through publish, rename, added texts and archiving inside its own staging folder. Dotnet
// runs the child processes, Repository finds the root and measures folders, PlayerText holds the
// texts put beside the game, and Icon paints and encodes the PNG without an image library. The
// staging folder must be complete before it is archived, since the archive takes whatever lies
// there. The exit code is 2 for a bad argument, 1 for a missing version or failed build, and 0
// otherwise.
var systems = new List<string>();
string? outDir = null, suffix = null, iconOnly = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a value after the option, so a trailing "--out" falls through to the
        // default case and is reported as unknown. The ++i consumes the value, which keeps the
        // loop from reading it as an argument of its own.
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--version-suffix" when i + 1 < args.Length: suffix = args[++i]; break;
        case "--icon" when i + 1 < args.Length: iconOnly = args[++i]; break;
        case "linux-x64" or "win-x64" or "osx-arm64": systems.Add(args[i]); break;
        default:
            Console.Error.WriteLine($"package: unknown argument \"{args[i]}\" (systems: linux-x64, win-x64, osx-arm64; --out DIR; --version-suffix SUFFIX)");
            return 2;
    }
}
// Returns before the repository is looked for, so drawing the icon works from any folder and
// starts no build. Systems named alongside it are ignored.
if (iconOnly != null)
{
    File.WriteAllBytes(iconOnly, Icon.Png(256));
    return 0;
}
if (systems.Count == 0) systems.AddRange(new[] { "linux-x64", "win-x64", "osx-arm64" });

string root = Repository.Root();
string project = Path.Combine(root, "src", "Desktop", "Trilane.Desktop.csproj");
string dist = Path.GetFullPath(outDir ?? Path.Combine(root, "dist"));
// An empty suffix counts as none. The same arguments go to the version query and to publish, so
// the name on the archive and the version built into the game agree.
var versionArgs = suffix is { Length: > 0 } ? new[] { "-p:VersionSuffix=" + suffix } : Array.Empty<string>();
// Capture gives an empty string when msbuild fails, so the length check below covers both a failed
// query and an empty property. Trim drops the line end that would otherwise land in folder and
// file names.
string version = Dotnet.Capture(new[] { "msbuild", project, "-getProperty:Version" }.Concat(versionArgs)).Trim();
if (version.Length == 0) { Console.Error.WriteLine("package: the project files give no version"); return 1; }

foreach (var rid in systems)
{
    string name = $"trilane-{version}-{rid}";
    // The last folder carries the package name because both archive formats include the base
    // directory: unpacking gives a single folder such as trilane-VERSION-linux-x64.
    string stage = Path.Combine(dist, "stage", rid, name);
    // Leftovers of an earlier run would be archived too, and the rename below would throw on
    // finding its target already there.
    if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
    Console.WriteLine($"package: {name}");
    // Its own build folders, so a package never shares intermediate files with a developer's build.
    var publish = new List<string>
    {
        "publish", project, "-c", "Release", "-r", rid, "--self-contained", "-o", stage,
        "--artifacts-path", Path.Combine(dist, "build", rid),
        // Compiled ahead of time; one executable holding the game and the runtime, the native
        // libraries (the window's and SQLite's) beside it.
        "-p:PublishReadyToRun=true", "-p:PublishSingleFile=true", "-p:DebugType=none",
    };
    publish.AddRange(versionArgs);
    // Stops at the first failed system; archives finished for earlier ones stay in the output
    // folder.
    if (Dotnet.Run(publish) != 0) { Console.Error.WriteLine($"package: the {rid} build failed"); return 1; }

    // The service's own launcher settings are of no use inside the game's package.
    foreach (var spare in new[] { "Trilane.Leaderboard.runtimeconfig.json" })
        File.Delete(Path.Combine(stage, spare));
    // Decides the executable's name, the README's line ends and the archive format together.
    bool windows = rid.StartsWith("win", StringComparison.Ordinal);
    // The lower-case Linux name must match the one the desktop entry and the install script use;
    // change them together.
    string executable = windows ? "Trilane.exe" : rid.StartsWith("osx", StringComparison.Ordinal) ? "Trilane" : "trilane";
    File.Move(Path.Combine(stage, windows ? "Trilane.Desktop.exe" : "Trilane.Desktop"), Path.Combine(stage, executable));
    // Line ends are set explicitly, so they depend on the target system and not on how this source
    // was checked out.
    File.WriteAllText(Path.Combine(stage, "README.txt"), PlayerText.Readme(version, rid, executable).ReplaceLineEndings(windows ? "\r\n" : "\n"));
    if (rid.StartsWith("linux", StringComparison.Ordinal))
    {
        File.WriteAllBytes(Path.Combine(stage, "trilane.png"), Icon.Png(256));
        File.WriteAllText(Path.Combine(stage, "trilane.desktop"), PlayerText.DesktopEntry(version));
        string install = Path.Combine(stage, "install-desktop-entry.sh");
        File.WriteAllText(install, PlayerText.InstallScript);
        // "755" is read as octal: the owner may write, everyone may read and run. The call is not
        // supported on Windows, hence the check. It comes before archiving because the tar entry
        // records the file's mode.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(install, (UnixFileMode)Convert.ToInt32("755", 8));
    }

    string archive = Path.Combine(dist, name + (windows ? ".zip" : ".tar.gz"));
    // ZipFile refuses to write over an existing archive; deleting a file that is not there does
    // nothing.
    File.Delete(archive);
    if (windows) ZipFile.CreateFromDirectory(stage, archive, CompressionLevel.Optimal, includeBaseDirectory: true);
    else
    {
        using var file = File.Create(archive);
        // Disposal runs in reverse order at the end of this block: gzip writes its tail into the
        // file, then the file closes. Only after that is the archive's length read below.
        using var gzip = new GZipStream(file, CompressionLevel.Optimal);
        TarFile.CreateFromDirectory(stage, gzip, includeBaseDirectory: true);
    }
    Console.WriteLine($"package: {archive} ({new FileInfo(archive).Length / 1048576.0:0.0} MiB; unpacked {Repository.Size(stage) / 1048576.0:0.0} MiB)");
}
return 0;

static class Repository
{
    /// <summary>
    /// Climbs from the current directory, not from the script's own place, until a folder holds the
    /// solution file. Past the drive's root, Parent is null and the loop ends in the exception.
    /// </summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Trilane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("run this from inside the repository");
    }

    public static long Size(string folder) => new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
}

static class Dotnet
{
    /// <summary>
    /// Nothing is redirected, so the build's output shows on the console as it runs.
    /// </summary>
    public static int Run(IEnumerable<string> args)
    {
        using var p = Process.Start(Info(args))!;
        p.WaitForExit();
        return p.ExitCode;
    }

    public static string Capture(IEnumerable<string> args)
    {
        var info = Info(args);
        info.RedirectStandardOutput = true;
        using var p = Process.Start(info)!;
        // Output is read to its end before waiting: a child that fills the pipe would block while
        // this process waited for it to exit. Errors are not redirected and still reach the
        // console.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? text : "";
    }

    static ProcessStartInfo Info(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        // Adding arguments one by one leaves the quoting to .NET, so a path with spaces stays a
        // single argument.
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}

static class PlayerText
{
    /// <summary>
    /// The arms are tried in order by prefix, and any system that is neither Windows nor macOS gets
    /// the Linux text.
    /// </summary>
    public static string Readme(string version, string rid, string executable) => rid switch
    {
        _ when rid.StartsWith("win", StringComparison.Ordinal) => $"""
            Trilane {version} for Windows (64-bit)

            Double-click {executable} to play. Nothing needs installing: the folder holds the
            whole game. If Windows warns about an unknown publisher, choose "More info", then
            "Run anyway".

            Your progress is kept in %USERPROFILE%\.local\share\trilane (or the folder that
            --data-dir names).
            {executable} --help lists the options.
            """,
        _ when rid.StartsWith("osx", StringComparison.Ordinal) => $"""
            Trilane {version} for macOS (Apple silicon)

            In Terminal, in this folder: ./{executable}
            The first time, macOS may refuse a program from outside the App Store: allow it under
            System Settings > Privacy & Security ("Open Anyway"), or run once:
                xattr -dr com.apple.quarantine .

            Your progress is kept in ~/.local/share/trilane (or the folder that --data-dir names).
            ./{executable} --help lists the options.
            """,
        _ => $"""
            Trilane {version} for Linux (x86-64)

            Run ./{executable} in this folder. Nothing needs installing: the folder holds the whole
            game, .NET included. It needs a desktop session (X11, or Wayland with Xwayland) and
            OpenGL 3.3.

            ./install-desktop-entry.sh adds Trilane to your applications menu, started from
            this folder (run it again if you move the folder).

            Your progress is kept in ~/.local/share/trilane (or the folder that --data-dir names).
            ./{executable} --help lists the options.
            """,
    };

    /// <summary>The desktop entry as installed: the install script puts this folder's executable in Exec.</summary>
    public static string DesktopEntry(string version) => $"""
        [Desktop Entry]
        Type=Application
        Version=1.0
        Name=Trilane
        GenericName=Endless runner
        Comment=A three-lane endless runner (version {version})
        Comment[it]=Un endless runner a tre corsie (versione {version})
        Exec=trilane
        Icon=trilane
        Terminal=false
        Categories=Game;ArcadeGame;
        Keywords=runner;arcade;lanes;
        StartupWMClass=Trilane

        """;

    /// <summary>
    /// Not interpolated, so dollars, braces and backslashes reach the shell unchanged. The script
    /// copies the desktop entry line by line and replaces only Exec; a folder /games/100% gives
    /// Exec="/games/100%%/trilane". Its read loop would drop a last line without a line end, which
    /// is why the entry's text closes with an empty line.
    /// </summary>
    public const string InstallScript = """
        #!/bin/sh
        # Adds Trilane to the applications menu, started from the folder this script is in.
        set -eu
        here=$(cd "$(dirname "$0")" && pwd)
        data=${XDG_DATA_HOME:-$HOME/.local/share}
        mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
        cp "$here/trilane.png" "$data/icons/hicolor/256x256/apps/trilane.png"
        # Exec names this folder's executable, quoted as desktop entries quote: a backslash
        # becomes four, a quote, backquote or dollar gets two before it, a percent sign is doubled.
        quoted=$(printf '%s' "$here/trilane" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
        while IFS= read -r line; do
            case $line in
                Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
                *) printf '%s\n' "$line" ;;
            esac
        done < "$here/trilane.desktop" > "$data/applications/trilane.desktop"
        command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
        echo "Trilane is in your applications menu ($data/applications/trilane.desktop)."

        """;
}

/// <summary>The game's icon, drawn here: three lanes running into the distance, the runner on the middle one, coins ahead.</summary>
static class Icon
{
    /// <summary>
    /// Averages 16 samples per pixel. Sample itself has hard edges, so the smoothing comes from
    /// here.
    /// </summary>
    public static byte[] Png(int size)
    {
        var rgba = new byte[size * size * 4];
        const int Sub = 4; // samples per pixel side, for smooth edges
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Sub; sy++)
                    for (int sx = 0; sx < Sub; sx++)
                    {
                        var (cr, cg, cb, ca) = Sample((x + (sx + 0.5) / Sub) / size, (y + (sy + 0.5) / Sub) / size);
                        // Colours are weighted by coverage, so the black of transparent samples
                        // does not darken the rim. With 8 of 16 samples covered at red 200, r is
                        // 1600 and a is 8: red stays 200 and alpha becomes 128.
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                int i = (y * size + x) * 4;
                // A pixel with no coverage keeps its zero bytes, which also avoids dividing by
                // zero.
                if (a > 0) { rgba[i] = (byte)(r / a); rgba[i + 1] = (byte)(g / a); rgba[i + 2] = (byte)(b / a); }
                rgba[i + 3] = (byte)Math.Round(a / (Sub * Sub) * 255);
            }
        return Encode(size, rgba);
    }

    // One point of the picture, in 0..1 across and down: its colour and coverage.
    static (double, double, double, double) Sample(double x, double y)
    {
        // A rounded square, night blue at the top to deep navy below.
        const double Corner = 0.19, Margin = 0.03;
        // Measures how far the point lies outside an inner square of half-width 0.28, zero along
        // an axis when within it. At x 0.5, y 0.02 this gives qy 0.20, beyond the corner radius
        // 0.19, so the point is transparent.
        double qx = Math.Max(Math.Abs(x - 0.5) - (0.5 - Margin - Corner), 0), qy = Math.Max(Math.Abs(y - 0.5) - (0.5 - Margin - Corner), 0);
        if (qx * qx + qy * qy > Corner * Corner) return (0, 0, 0, 0);
        var c = Mix((38, 58, 122), (12, 18, 40), y);

        // The track: a trapezoid from the bottom edge to the horizon at y = 0.22.
        const double Horizon = 0.22, Bottom = 0.97, NearHalf = 0.40, FarHalf = 0.07;
        if (y >= Horizon && y <= Bottom)
        {
            double t = (y - Horizon) / (Bottom - Horizon);
            // Dividing by the half-width at this height makes u independent of perspective, so
            // lane lines sit at plus and minus 1/3 everywhere. Halfway down, t is 0.5 and half is
            // 0.235.
            double half = FarHalf + (NearHalf - FarHalf) * t, u = (x - 0.5) / half; // -1..1 across the track
            if (Math.Abs(u) <= 1)
            {
                c = Mix((52, 64, 104), (74, 90, 140), t);
                // The edges and the two lane lines, dashed toward the horizon.
                bool edge = Math.Abs(u) > 0.94;
                // The logarithm shortens the dashes as t nears 0 at the horizon; adding 0.05 keeps
                // it finite there.
                bool line = Math.Abs(Math.Abs(u) - 1.0 / 3) < 0.035 && Math.Sin(Math.Log(t + 0.05) * 9) > -0.2;
                if (edge) c = (235, 240, 255);
                else if (line) c = (255, 196, 44);
            }
        }
        // Coins ahead on the left and right lanes, and the runner on the middle one.
        c = Coin(c, x, y, LaneX(0.60, -1), 0.60, 0.042);
        // Later shapes cover earlier ones. The lane centre here is about 0.611 across, and the
        // radii shrink with height to match the track.
        c = Coin(c, x, y, LaneX(0.44, 1), 0.44, 0.030);
        c = Coin(c, x, y, LaneX(0.33, -1), 0.33, 0.021);
        c = Disc(c, x, y, 0.5, 0.76, 0.12, (255, 196, 44));
        c = Disc(c, x, y, 0.47, 0.73, 0.045, (255, 236, 160));
        return (c.Item1, c.Item2, c.Item3, 1);

        // The middle of a lane (-1 left, 0 middle, 1 right) at a height.
        static double LaneX(double y, int lane) => 0.5 + lane * 2.0 / 3 * (FarHalf + (NearHalf - FarHalf) * (y - Horizon) / (Bottom - Horizon));
    }

    /// <summary>
    /// A darker disc forms the rim, and a lighter one at 72% of the radius covers its middle.
    /// </summary>
    static (double, double, double) Coin((double, double, double) under, double x, double y, double cx, double cy, double r) =>
        Disc(Disc(under, x, y, cx, cy, r, (214, 150, 20)), x, y, cx, cy, r * 0.72, (255, 210, 70));

    static (double, double, double) Disc((double, double, double) under, double x, double y, double cx, double cy, double r, (double, double, double) colour) =>
        (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r ? colour : under;

    /// <summary>
    /// Does not clamp t; callers pass 0 to 1, which keeps the channels within byte range.
    /// </summary>
    static (double, double, double) Mix((double, double, double) a, (double, double, double) b, double t) =>
        (a.Item1 + (b.Item1 - a.Item1) * t, a.Item2 + (b.Item2 - a.Item2) * t, a.Item3 + (b.Item3 - a.Item3) * t);

    /// <summary>
    /// Each row is stored as one filter byte and then its pixels, so a 256-pixel row takes 1025
    /// bytes.
    /// </summary>
    static byte[] Encode(int size, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < size; y++)
        {
            raw.WriteByte(0); // no filter
            raw.Write(rgba, y * size * 4, size * 4);
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, because disposing writes the last
        // compressed block and the checksum. PNG expects this zlib wrapping, not gzip.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        BigEndian(header, 0, size);
        BigEndian(header, 4, size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone, so
    /// IEND has length 0.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // Skips the four length bytes, as the checksum covers only type and data. The cast to int
        // keeps the bit pattern, even when the value turns negative.
        BigEndian(crc, 0, (int)Crc(head.AsSpan(4).ToArray().Concat(data)));
        s.Write(crc);
    }

    /// <summary>
    /// The standard CRC-32 that PNG uses, worked bit by bit from the lowest bit, with the register
    /// inverted at start and end.
    /// </summary>
    static uint Crc(IEnumerable<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>
    /// Writes the highest byte first, as PNG requires: 256 becomes 0, 0, 1, 0.
    /// </summary>
    static void BigEndian(byte[] to, int at, int v)
    {
        to[at] = (byte)(v >> 24); to[at + 1] = (byte)(v >> 16); to[at + 2] = (byte)(v >> 8); to[at + 3] = (byte)v;
    }
}
