namespace Caravana.Platform.Storage;

/// <summary>
/// An operating-system lock on a store file, held for as long as the store is open: a second copy
/// of the game asking for the same file is refused at once. SQLite's own locks last a
/// transaction only, so two copies could otherwise both play one store and overwrite each other.
/// The lock lives on a file beside the store (<c>.lock</c>), left in place when released: deleting
/// it would let two later copies lock two different files of the same name.
/// </summary>
public sealed class StoreLock : IDisposable
{
    private FileStream? _file;

    private StoreLock(FileStream file, string path)
    {
        _file = file;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    public static string LockFileOf(string storePath) => storePath + ".lock";

    /// <summary>Takes the lock on <paramref name="storePath"/>, or returns null when another process (or another open here) holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made at all (a read-only folder): not the same as "in use".</exception>
    public static StoreLock? TryTake(string storePath)
    {
        string path = LockFileOf(System.IO.Path.GetFullPath(storePath));
        FileStream file;
        try
        {
            // FileShare.None is an exclusive lock the system holds for the process (flock on Unix,
            // a sharing mode on Windows); it goes when the process does, even when it is killed.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            return null;
        }
        try
        {
            // Who holds it, for a person looking at the folder.
            var text = System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId} {Environment.MachineName}\n");
            file.SetLength(0);
            file.Write(text);
            file.Flush();
        }
        catch (IOException) { }
        return new StoreLock(file, path);
    }

    public static bool IsHeldElsewhere(string storePath)
    {
        using var l = TryTake(storePath);
        return l is null;
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
