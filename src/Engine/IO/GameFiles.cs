namespace Slipstream.Engine.IO;

/// <summary>
/// Files in the game's data folder. Relative names resolve inside the folder; a name that would
/// leave it (rooted, or with "..") is refused, so outside input can never pick a path elsewhere.
/// </summary>
public sealed class GameFiles
{
    public GameFiles(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(DataFolder);
    }

    /// <summary>The app's persistent data folder.</summary>
    public string DataFolder { get; }

    /// <summary>The platform's per-user data folder for the game (only its name: nothing is created here).</summary>
    public static string DefaultDataFolder()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Slipstream");
    }

    public static string Join(string a, string b) => Path.Combine(a, b);

    /// <summary>The full path of <paramref name="name"/> inside the data folder, or null if it would leave it.</summary>
    public string? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var full = Path.GetFullPath(Path.Combine(DataFolder, name));
        var root = DataFolder.EndsWith(Path.DirectorySeparatorChar) ? DataFolder : DataFolder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private string Require(string name) => Resolve(name) ?? throw new ArgumentException($"'{name}' is not a file name inside the data folder.");

    public bool Exists(string name) => Resolve(name) is { } p && File.Exists(p);

    public string ReadAllText(string name) => File.ReadAllText(Require(name));

    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(Require(name));

    public void WriteAllText(string name, string text) => AtomicFile.WriteAllText(Require(name), text);

    public void WriteAllBytes(string name, byte[] bytes) => AtomicFile.WriteAllBytes(Require(name), bytes);

    public void Delete(string name)
    {
        if (Resolve(name) is { } p && File.Exists(p)) File.Delete(p);
    }
}
