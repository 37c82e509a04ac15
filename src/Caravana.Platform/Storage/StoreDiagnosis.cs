using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Caravana.Platform.Storage;

/// <summary>Why the save file cannot be used right now (the file itself may be perfectly good).</summary>
public enum StoreProblem
{
    /// <summary>Another program holds a lock on it (another copy of the game, a backup tool).</summary>
    InUse,
    /// <summary>The disk is full.</summary>
    DiskFull,
    /// <summary>The file or its folder cannot be written (a read-only disk or folder).</summary>
    ReadOnly,
    /// <summary>A folder stands where the save file should be.</summary>
    NotAFile,
    /// <summary>The system refuses the game access to it.</summary>
    NoAccess,
    /// <summary>Any other failure of the disk or the system.</summary>
    Other,
}

/// <summary>The save file could not be opened and was left exactly as it was.</summary>
public sealed class SaveStoreUnavailableException(StoreProblem problem, string message, Exception? inner)
    : IOException(message, inner)
{
    public StoreProblem Problem { get; } = problem;
}

/// <summary>Tells a damaged store from one that is only unusable for now, and says which in plain words.</summary>
public static class StoreDiagnosis
{
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26, SqliteBusy = 5, SqliteLocked = 6, SqliteFull = 13,
        SqliteReadOnly = 8, SqliteCantOpen = 14, SqlitePerm = 3, SqliteAuth = 23;

    /// <summary>Only what SQLite itself proves: not a database, malformed, or a failed quick check.</summary>
    public static bool IsDamage(Exception e) =>
        e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    public static StoreProblem Classify(string filePath, Exception e)
    {
        if (Directory.Exists(filePath)) return StoreProblem.NotAFile;
        switch (e)
        {
            case SqliteException s:
                switch (s.SqliteErrorCode & 0xFF)
                {
                    case SqliteBusy or SqliteLocked: return StoreProblem.InUse;
                    case SqliteFull: return StoreProblem.DiskFull;
                    case SqliteReadOnly: return StoreProblem.ReadOnly;
                    case SqlitePerm or SqliteAuth: return StoreProblem.NoAccess;
                }
                break;
            case UnauthorizedAccessException:
                return FolderProblem(filePath) ?? StoreProblem.NoAccess;
            case IOException io when IsDiskFull(io):
                return StoreProblem.DiskFull;
        }
        // SQLite reports a folder it may not write in as "unable to open": ask the folder itself.
        return FolderProblem(filePath) ?? StoreProblem.Other;
    }

    private static bool IsDiskFull(IOException e) =>
        (e.HResult & 0xFFFF) is 28 or 0x70 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase);

    /// <summary>Tries to create a file beside the store: what stops it, if anything.</summary>
    private static StoreProblem? FolderProblem(string filePath)
    {
        // The nearest folder that exists: a missing data folder is made inside it.
        string? dir = Path.GetDirectoryName(filePath);
        while (dir is not null && !Directory.Exists(dir)) dir = Path.GetDirectoryName(dir);
        if (dir is null) return null;
        string probe = Path.Combine(dir, ".caravana-write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                f.WriteByte(0);
            return null;
        }
        catch (UnauthorizedAccessException) { return StoreProblem.ReadOnly; }
        catch (IOException io) when (IsDiskFull(io)) { return StoreProblem.DiskFull; }
        catch (IOException io) when (io.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase) || (io.HResult & 0xFFFF) == 30)
        {
            return StoreProblem.ReadOnly;
        }
        catch (IOException) { return null; }
    }

    /// <summary>A short technical reason for the log: the SQLite code and message, or the system's.</summary>
    public static string Describe(Exception e) => e switch
    {
        SqliteException s => string.Create(CultureInfo.InvariantCulture, $"SQLite {s.SqliteErrorCode}/{s.SqliteExtendedErrorCode}: {s.Message}"),
        _ => e.Message,
    };

    public static SaveStoreUnavailableException Unavailable(string filePath, StoreProblem problem, Exception? cause)
    {
        string name = Path.GetFileName(filePath);
        string folder = Path.GetDirectoryName(filePath) ?? "";
        string what = problem switch
        {
            StoreProblem.InUse => $"The save file '{name}' is in use by another program (perhaps another copy of the game). Close it and start the game again.",
            StoreProblem.DiskFull => $"The disk holding the save file '{name}' is full. Free some space and start the game again.",
            StoreProblem.ReadOnly => $"The save file '{name}' or its folder '{folder}' is read-only. Allow writing there and start the game again.",
            StoreProblem.NotAFile => $"There is a folder where the save file should be: '{filePath}'. Move that folder away and start the game again.",
            StoreProblem.NoAccess => $"The system does not let the game open the save file '{filePath}'. Check its permissions and start the game again.",
            _ => $"The save file '{filePath}' could not be opened" + (cause is null ? "." : $" ({Describe(cause)})."),
        };
        return new SaveStoreUnavailableException(problem, what + " The save was left as it is.", cause);
    }
}
