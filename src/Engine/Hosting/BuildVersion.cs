using System.Reflection;
using System.Runtime.InteropServices;

namespace Slipstream.Engine.Hosting;

/// <summary>
/// The game's version as the build stamped it into the assemblies: the number set once in
/// Directory.Build.props (the package script may override it) and the commit it was built from, which
/// the build appends after a '+' when it knows it. Every project shares the same stamp, so the engine's
/// own assembly answers for the whole program.
/// </summary>
public static class BuildVersion
{
    private static readonly (string Number, string? Commit) Stamp =
        Parse(typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The version number, such as "1.0.0".</summary>
    public static string Number => Stamp.Number;

    /// <summary>The commit the build came from, shortened to 7 characters; null when the build did not know it.</summary>
    public static string? Commit => Stamp.Commit;

    /// <summary>The number with the commit, such as "1.0.0 (cf91ffa)": what <c>--version</c>, the log and the store show.</summary>
    public static string Text => Commit == null ? Number : $"{Number} ({Commit})";

    /// <summary>The log's first line of a run: the game (<paramref name="title"/>), its version, the system and the runtime it runs on.</summary>
    public static string StartLine(string title) => $"{title} {Text} on {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), {RuntimeDescription}.";

    /// <summary>
    /// The runtime and where it was loaded from: a package carries its own in the program's folder;
    /// a developer's build runs on the installed one.
    /// </summary>
    public static string RuntimeDescription
    {
        get
        {
            var runtimeFolder = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? "";
            var own = Path.TrimEndingDirectorySeparator(runtimeFolder) == Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
            return $"{RuntimeInformation.FrameworkDescription} " + (own ? "from the program's folder" : $"from '{runtimeFolder}'");
        }
    }

    /// <summary>Splits an informational version ("1.0.0+cf91ffaf44...") into the number and the short commit.</summary>
    internal static (string Number, string? Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return ("0.0.0", null);
        var plus = informational.IndexOf('+');
        if (plus < 0) return (informational, null);
        var number = informational[..plus];
        var commit = informational[(plus + 1)..];
        if (commit.Length == 0) return (number, null);
        return (number, commit.Length > 7 ? commit[..7] : commit);
    }
}
