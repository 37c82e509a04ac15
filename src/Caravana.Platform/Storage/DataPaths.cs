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

    /// <summary>
    /// Creates the data folder when it is missing.
    /// </summary>
    /// <exception cref="SaveStoreUnavailableException">The folder cannot be made or written in; says why in plain words.</exception>
    public static void PrepareFolder(string dataDir)
    {
        if (File.Exists(dataDir))
            throw new SaveStoreUnavailableException(StoreProblem.NotAFile,
                $"The data folder '{dataDir}' is a file, not a folder. Move that file away or choose another folder with --data-dir.", null);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var problem = StoreDiagnosis.Classify(Path.Combine(dataDir, "x"), e);
            string why = problem switch
            {
                StoreProblem.ReadOnly or StoreProblem.NoAccess => "the folder above it is read-only or may not be written by the game",
                StoreProblem.DiskFull => "the disk is full",
                _ => e.Message,
            };
            throw new SaveStoreUnavailableException(problem, $"The data folder '{dataDir}' cannot be created: {why}.", e);
        }
    }

    public static string StoreFile(string dataDir) => Path.Combine(dataDir, "caravana-save.db");
    public static string LogFile(string dataDir) => Path.Combine(dataDir, "caravana.log");
    public static string PicturesDir(string dataDir) => Path.Combine(dataDir, "Pictures");
}
