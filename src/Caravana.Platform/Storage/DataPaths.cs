namespace Caravana.Platform.Storage;

/// <summary>Where the game keeps its files: the save store, the log and screenshots.</summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "CARAVANA_DATA_DIR";

    /// <summary>
    /// The data folder: <c>--data-dir DIR</c> first, then <c>CARAVANA_DATA_DIR</c>, then the
    /// operating system's per-user data folder (XDG data home on Linux, AppData on Windows,
    /// Application Support on macOS) with a "Caravana" subfolder.
    /// </summary>
    public static string Resolve(string[] args)
    {
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--data-dir" && !string.IsNullOrWhiteSpace(args[i + 1])) return Path.GetFullPath(args[i + 1]);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Path.Combine(OsDataHome(), "Caravana");
    }

    public static string OsDataHome()
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
    }

    public static string StoreFile(string dataDir) => Path.Combine(dataDir, "caravana-save.db");
    public static string LogFile(string dataDir) => Path.Combine(dataDir, "caravana.log");
    public static string PicturesDir(string dataDir) => Path.Combine(dataDir, "Pictures");
}
