/*
 * Tests the SQLite preference store against damaged files, blocked files and unusable folders, and
 * checks when its backup is refreshed. The trouble tests spoil a file or its surroundings, then
 * open the store or prepare the folder and look at the recovery result or the typed exception. A
 * tmpfs mounted for the test supplies the read-only and full disks; where mounting is refused,
 * those cases write a line and return. A good save has to be written before its disk is made
 * read-only or filled.
 */
using System.Diagnostics;
using Caravana.Platform.Logging;
using Caravana.Platform.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit.Abstractions;

namespace Caravana.Platform.Tests.Core;

/// <summary>A small tmpfs of its own (root only); null from <see cref="TryMount"/> where the machine does not allow it.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Path { get; }
    private SmallDisk(string path) => Path = path;

    /// <summary>
    /// Null covers both a system other than Linux and a refused mount. The folder is made first
    /// because mount needs an existing mount point, and it is removed again if the mount fails.
    /// </summary>
    public static SmallDisk? TryMount(int kilobytes)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "caravana-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir)) return new SmallDisk(dir);
        Directory.Delete(dir);
        return null;
    }

    public void MakeReadOnly() => Assert.True(Run("mount", "-o", "remount,ro", Path), "remounting read-only failed");

    /// <summary>Fills the disk to the last byte.</summary>
    public void Fill()
    {
        using var h = File.OpenHandle(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write);
        long at = 0;
        // Big blocks, then ever smaller ones down to the last byte.
        for (int size = 64 * 1024; size > 0; size /= 2)
        {
            var block = new byte[size];
            // The offset moves only after a whole block is written, so a block that fails is tried
            // again at half the size from the same place. With 100 KB free, one 64 KB, one 32 KB
            // and one 4 KB block go in. Halving a size of 1 gives 0, which ends the outer loop.
            try { while (true) { RandomAccess.Write(h, block, at); at += size; } }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// True only when the program ended within ten seconds with exit code 0. HasExited is tested
    /// first because ExitCode throws on a process still running. A program that cannot be started
    /// raises Win32Exception, which counts as false.
    /// </summary>
    private static bool Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        // Unmounting comes first because the folder cannot be removed while it is a mount point.
        // The result is ignored, and so is an IOException from the delete, so neither replaces the
        // test's own outcome.
        Run("umount", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>
/// The save file when things go wrong: only a file SQLite proves damaged is moved aside (and the
/// last good backup comes back); a file that is merely unusable now is left exactly as it is, with
/// the reason in plain words.
/// </summary>
public class StoreTroubleTests(ITestOutputHelper output)
{
    /// <summary>A good save of a few keys, closed (its journal folded into the file).</summary>
    private static void WriteSave(string file, int grana)
    {
        using var s = new SqlitePreferenceStore(file);
        using (var b = s.BeginBatch(durable: true))
        {
            s.SetInt("GranaV1", grana);
            s.SetString("NickNameV1", "Ana");
            for (int i = 0; i < 400; i++) s.SetFloat("Item" + i + "_posX", i + 0.5f);
            b.Commit();
        }
        // Without this wait a test could go on to damage the file before its backup is ready.
        Assert.True(s.WaitForBackup(TimeSpan.FromSeconds(20)));
    }

    public static TheoryData<string> Damage => new() { "random bytes", "truncated", "all zeros", "zeroed pages", "empty file" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_kept_aside_and_the_last_good_save_comes_back(string damage)
    {
        using var dir = new TempFolder();
        var file = DataPaths.StoreFile(dir.Path);
        WriteSave(file, 700);
        WriteSave(file, 900); // the backup now holds this one
        var bytes = File.ReadAllBytes(file);
        bytes = damage switch
        {
            "random bytes" => RandomBytes(bytes.Length),
            "truncated" => bytes[..(bytes.Length / 3)],
            "all zeros" => new byte[bytes.Length],
            "zeroed pages" => Zeroed(bytes),
            _ => Array.Empty<byte>(),
        };
        File.WriteAllBytes(file, bytes);
        var log = new GameLog(NullLogger.Instance);

        using var s = new SqlitePreferenceStore(file, log);

        var r = Assert.IsType<StoreRecovery>(s.Recovery);
        Assert.True(r.RestoredFromBackup, "the backup was not used");
        Assert.Equal(bytes, File.ReadAllBytes(r.MovedAsidePath));
        // 900 comes from the second save; 700 would mean the backup still held the first one.
        Assert.Equal((900, "Ana", 399.5f), (s.GetInt("GranaV1"), s.GetString("NickNameV1"), s.GetFloat("Item399_posX")));
        Assert.Contains(log.Recent, l => l.Contains("backup of the last good save was restored"));
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(11).NextBytes(b);
        return b;
    }

    private static byte[] Zeroed(byte[] b)
    {
        var c = (byte[])b.Clone();
        Array.Clear(c, 0, Math.Min(c.Length, 8192)); // the header and the first pages
        return c;
    }

    [Fact]
    public void Without_a_backup_a_damaged_file_still_gives_an_empty_store_and_says_so()
    {
        using var dir = new TempFolder();
        var file = DataPaths.StoreFile(dir.Path);
        File.WriteAllBytes(file, RandomBytes(32 * 1024));

        using var s = new SqlitePreferenceStore(file);

        // Recovery is set even when there was nothing to restore; the flag tells the two outcomes
        // apart.
        Assert.False(s.Recovery!.RestoredFromBackup);
        Assert.Equal(0, s.Count);
        Assert.True(File.Exists(s.Recovery.MovedAsidePath));
    }

    public static TheoryData<string, StoreProblem> Blocked => new()
    {
        { "in use by another program", StoreProblem.InUse },
        { "a folder in its place", StoreProblem.NotAFile },
        { "a read-only disk", StoreProblem.ReadOnly },
        { "a full disk", StoreProblem.DiskFull },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_store_that_cannot_be_used_now_is_left_exactly_as_it_is_and_says_why(string trouble, StoreProblem problem)
    {
        using var dir = new TempFolder();
        SmallDisk? disk = null;
        string folder = dir.Path;
        if (trouble is "a read-only disk" or "a full disk")
        {
            disk = SmallDisk.TryMount(trouble == "a full disk" ? 1024 : 512);
            if (disk is null)
            {
                output.WriteLine($"skipped '{trouble}': this machine does not allow mounting a small disk");
                return;
            }
            folder = disk.Path;
        }
        // Declared after dir, so it is disposed before it and the disk is unmounted first. A null
        // disk is allowed here and does nothing.
        using var _ = disk;
        var file = DataPaths.StoreFile(folder);
        SqliteConnection? holder = null;
        switch (trouble)
        {
            case "a folder in its place":
                Directory.CreateDirectory(file);
                File.WriteAllText(Path.Combine(file, "inside.txt"), "kept");
                break;
            default:
                WriteSave(file, 700);
                break;
        }
        if (trouble == "in use by another program")
        {
            // With pooling off, disposing the connection really closes it and frees the lock for
            // the reopening at the end.
            holder = new SqliteConnection($"Data Source={file};Pooling=False");
            holder.Open();
            using var c = holder.CreateCommand();
            // The update writes the value back onto itself and the transaction is never committed,
            // so the file is locked while the 700 in it stays.
            c.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET int_value = int_value WHERE key = 'GranaV1';";
            c.ExecuteNonQuery();
        }
        if (trouble == "a read-only disk") disk!.MakeReadOnly();
        if (trouble == "a full disk") disk!.Fill();
        // Taken after the trouble is set up, so the setup itself does not show as a difference.
        // Snapshot leaves the filler file out.
        var before = Snapshot(folder);

        // The constructor is expected to throw; Dispose runs only if it does not, so the store is
        // closed in that case too.
        var e = Assert.Throws<SaveStoreUnavailableException>(() => new SqlitePreferenceStore(file).Dispose());

        output.WriteLine($"{trouble}: {e.Message}");
        Assert.Equal(problem, e.Problem);
        Assert.DoesNotContain("Could not find", e.Message);
        Assert.Contains("left as it is", e.Message);
        // Only names seen before are compared, so an extra file beside the save is tolerated here;
        // the next check rules out a moved-aside copy.
        Assert.Equal(before, Snapshot(folder).Where(f => before.Select(b => b.name).Contains(f.name)));
        Assert.DoesNotContain(Snapshot(folder), f => f.name.Contains(".damaged-"));

        holder?.Dispose();
        // Once the holder lets go, the same file opens with its old value, which shows that the
        // refusal was about the lock and not the contents.
        if (problem is StoreProblem.InUse)
        {
            using var again = new SqlitePreferenceStore(file);
            Assert.Equal(700, again.GetInt("GranaV1"));
        }
    }

    /// <summary>Every file of the folder with its bytes (a folder in place of a file shows as its listing).</summary>
    private static List<(string name, string content)> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal)
            .Where(p => !Path.GetFileName(p).StartsWith("filler", StringComparison.Ordinal))
            .Select(p => (Path.GetFileName(p), Directory.Exists(p)
                ? string.Join("|", Directory.GetFiles(p).Select(Path.GetFileName))
                : Convert.ToHexString(File.ReadAllBytes(p))))
            .ToList();

    public static TheoryData<string, StoreProblem> UnusableFolders => new()
    {
        { "a file in its place", StoreProblem.NotAFile },
        { "inside a read-only disk", StoreProblem.ReadOnly },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_made_names_the_real_cause(string trouble, StoreProblem problem)
    {
        using var dir = new TempFolder();
        string dataDir = Path.Combine(dir.Path, "Caravana");
        SmallDisk? disk = null;
        if (trouble == "a file in its place") File.WriteAllText(dataDir, "not a folder");
        else
        {
            disk = SmallDisk.TryMount(256);
            if (disk is null)
            {
                output.WriteLine($"skipped '{trouble}': this machine does not allow mounting a small disk");
                return;
            }
            disk.MakeReadOnly();
            dataDir = Path.Combine(disk.Path, "Caravana");
        }
        using var _ = disk;

        var e = Assert.Throws<SaveStoreUnavailableException>(() => DataPaths.PrepareFolder(dataDir));

        output.WriteLine($"{trouble}: {e.Message}");
        Assert.Equal(problem, e.Problem);
        Assert.Contains(dataDir, e.Message);
        Assert.DoesNotContain("Could not find", e.Message);
    }

    [Fact]
    public void A_durable_save_refreshes_the_backup_and_a_plain_write_does_not()
    {
        using var dir = new TempFolder();
        var file = DataPaths.StoreFile(dir.Path);
        using var s = new SqlitePreferenceStore(file);
        using (var b = s.BeginBatch(durable: true))
        {
            s.SetInt("GranaV1", 1);
            b.Commit();
        }
        Assert.True(s.WaitForBackup(TimeSpan.FromSeconds(20)));
        s.SetInt("GranaV1", 2); // a setting written at once, not a save
        using (var b = s.BeginBatch())
        {
            s.SetInt("GranaV1", 3);
            b.Commit();
        }
        // This waits out a refresh that the plain writes might have begun, so the 1 read below
        // cannot come from a backup that is merely late.
        Assert.True(s.WaitForBackup(TimeSpan.FromSeconds(20)));

        using var backup = new SqliteConnection($"Data Source={s.BackupPath};Mode=ReadOnly;Pooling=False");
        backup.Open();
        using var c = backup.CreateCommand();
        c.CommandText = "SELECT int_value FROM prefs WHERE key = 'GranaV1'";
        // SQLite integers come back from ExecuteScalar as long, hence 1L; a 2 or 3 here would mean
        // a plain write had reached the backup.
        Assert.Equal(1L, c.ExecuteScalar());
        Assert.False(File.Exists(file + ".backup-new"));
    }
}
