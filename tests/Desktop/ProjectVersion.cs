using System.Text.RegularExpressions;

namespace Trilane.Tests.Desktop;

/// <summary>The version as the project files set it (Directory.Build.props at the repository's root), read as text.</summary>
public static partial class ProjectVersion
{
    public static string Prefix => Property("VersionPrefix") ?? throw new InvalidOperationException("Directory.Build.props sets no VersionPrefix");

    /// <summary>The whole version: the prefix, and "-" and the suffix when one is set.</summary>
    public static string Full => Property("VersionSuffix") is { Length: > 0 } suffix ? Prefix + "-" + suffix : Prefix;

    static string? Property(string name)
    {
        var m = Regex.Match(File.ReadAllText(PropsFile()), $"<{name}>([^<]*)</{name}>");
        return m.Success ? m.Groups[1].Value.Trim() : null;
    }

    static string PropsFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return props;
        }
        throw new FileNotFoundException("no Directory.Build.props above " + AppContext.BaseDirectory);
    }
}
