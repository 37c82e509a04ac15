using System.Text;
using Caravana.Platform.Logging;
using Caravana.Platform.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit.Abstractions;

namespace Caravana.Platform.Tests.Core;

/// <summary>
/// Damage SQLite itself does not see: a journal that belongs to another save, bytes changed inside
/// records that still read, and an empty file with nothing to restore. None of it is loaded as the
/// player's save without a word.
/// </summary>
public class StoreIntegrityTests(ITestOutputHelper output)
{
    /// <summary>Writes one durable save and waits for its backup; the store stays open when <paramref name="keepOpen"/>.</summary>
    private static SqlitePreferenceStore Save(string file, int grana, string nick, bool keepOpen = false)
    {
        var s = new SqlitePreferenceStore(file);
        using (var b = s.BeginBatch(durable: true))
        {
            s.SetInt("GranaV1", grana);
            s.SetString("NickNameV1", nick);
            for (int i = 0; i < 200; i++) s.SetFloat("Item" + i + "_posX", i + 0.5f);
            b.Commit();
        }
        Assert.True(s.WaitForBackup(TimeSpan.FromSeconds(20)));
        if (!keepOpen) s.Dispose();
        return s;
    }

    /// <summary>The files of a store as a killed process leaves them: the file and the journal of commits not yet folded into it.</summary>
    private static (byte[] main, byte[] wal) Killed(string file, int grana, string nick)
    {
        Save(file, grana - 1, nick);
        using var s = new SqlitePreferenceStore(file);
        using (var b = s.BeginBatch(durable: true))
        {
            s.SetInt("GranaV1", grana);
            b.Commit();
        }
        var wal = File.ReadAllBytes(file + "-wal");
        Assert.NotEmpty(wal);
        return (File.ReadAllBytes(file), wal);
    }

    [Theory]
    [InlineData("its own journal", false)]
    [InlineData("another save's journal", true)]
    public void A_journal_is_played_back_only_into_the_store_it_belongs_to(string caso, bool alheio)
    {
        using var dir = new TempFolder();
        string file = DataPaths.StoreFile(dir.Path);
        var (main, wal) = Killed(file, 98_111, "Ana");
        string outro = Path.Combine(dir.Path, "outro", "caravana-save.db");
        var (_, walAlheio) = Killed(outro, 13_040, "Bia");
        foreach (var f in new[] { file + "-wal", file + "-shm" }) File.Delete(f);
        File.WriteAllBytes(file, main);
        File.WriteAllBytes(file + "-wal", alheio ? walAlheio : wal);
        var log = new GameLog(NullLogger.Instance);

        using var s = new SqlitePreferenceStore(file, log);

        if (!alheio)
        {
            Assert.Null(s.Recovery);
            Assert.Equal((98_111, "Ana"), (s.GetInt("GranaV1"), s.GetString("NickNameV1")));
            return;
        }
        // The store's own state as its file holds it; the foreign journal kept aside, and the player told.
        Assert.Equal((98_110, "Ana"), (s.GetInt("GranaV1"), s.GetString("NickNameV1")));
        var r = Assert.IsType<StoreRecovery>(s.Recovery);
        Assert.True(r.ForeignJournal);
        Assert.Equal(walAlheio, File.ReadAllBytes(r.MovedAsidePath));
        Assert.Contains(log.Recent, l => l.Contains("belongs to another save"));
        output.WriteLine($"{caso}: 1 tried, 0 lost");
    }

    /// <summary>Changes every copy of <paramref name="what"/> in the file (a stale copy may sit in a free page).</summary>
    private static byte[] Patch(byte[] bytes, string what, Func<byte[], byte[]> change)
    {
        byte[] find = Encoding.Latin1.GetBytes(what);
        var copy = (byte[])bytes.Clone();
        int found = 0;
        for (int at = copy.AsSpan().IndexOf(find); at >= 0; at = copy.AsSpan().IndexOf(find))
        {
            change(find).CopyTo(copy, at);
            found++;
        }
        Assert.True(found > 0, $"'{what}' is not in the file");
        return copy;
    }

    public static TheoryData<string> SilentDamage => new() { "a renamed key", "invalid UTF-8 in a text", "a changed text", "a changed number" };

    [Theory]
    [MemberData(nameof(SilentDamage))]
    public void Damage_inside_records_that_still_read_is_found_by_the_checksum_and_the_backup_comes_back(string damage)
    {
        using var dir = new TempFolder();
        string file = DataPaths.StoreFile(dir.Path);
        Save(file, 700, "Carolina");
        Save(file, 900, "Carolina"); // the backup now holds this one
        byte[] bytes = File.ReadAllBytes(file);
        bytes = damage switch
        {
            "a renamed key" => Patch(bytes, "NickNameV1", f => Encoding.UTF8.GetBytes("NickNameV7")),
            "invalid UTF-8 in a text" => Patch(bytes, "Carolina", f => [0xFF, 0xFE, .. f[2..]]),
            "a changed text" => Patch(bytes, "Carolina", f => Encoding.UTF8.GetBytes("Caroline")),
            // 199.5 as SQLite writes it (a big-endian double) becomes 199.75.
            _ => Patch(bytes, Encoding.Latin1.GetString(BitConverter.GetBytes(199.5).Reverse().ToArray()),
                f => BitConverter.GetBytes(199.75).Reverse().ToArray()),
        };
        File.WriteAllBytes(file, bytes);
        using (var check = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False"))
        {
            check.Open();
            using var c = check.CreateCommand();
            c.CommandText = "PRAGMA quick_check";
            Assert.Equal("ok", c.ExecuteScalar()); // SQLite alone sees nothing wrong
        }
        SqliteConnection.ClearAllPools();
        var log = new GameLog(NullLogger.Instance);

        using var s = new SqlitePreferenceStore(file, log);

        var r = Assert.IsType<StoreRecovery>(s.Recovery);
        Assert.True(r.RestoredFromBackup);
        Assert.Equal(bytes, File.ReadAllBytes(r.MovedAsidePath));
        Assert.Equal((900, "Carolina", 199.5f), (s.GetInt("GranaV1"), s.GetString("NickNameV1"), s.GetFloat("Item199_posX")));
        Assert.False(s.HasKey("NickNameV7"));
        output.WriteLine($"{damage}: 1 tried, 0 lost");
    }

    [Fact]
    public void An_empty_file_without_a_backup_starts_a_new_game_and_says_so()
    {
        using var dir = new TempFolder();
        string file = DataPaths.StoreFile(dir.Path);
        File.WriteAllBytes(file, []);

        using var s = new SqlitePreferenceStore(file);

        var r = Assert.IsType<StoreRecovery>(s.Recovery);
        Assert.False(r.RestoredFromBackup);
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void A_store_written_before_the_checksum_opens_as_it_is_and_is_guarded_from_then_on()
    {
        using var dir = new TempFolder();
        string file = DataPaths.StoreFile(dir.Path);
        using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, real_value REAL, text_value TEXT) WITHOUT ROWID;" +
                            "INSERT INTO prefs VALUES ('GranaV1', 1, 4321, NULL, NULL), ('NickNameV1', 3, NULL, NULL, 'Zé'), ('RotacaoSol', 2, NULL, -0.0, NULL), ('Vazio', 2, NULL, NULL, NULL);";
            c.ExecuteNonQuery();
        }
        using (var s = new SqlitePreferenceStore(file))
        {
            Assert.Null(s.Recovery);
            Assert.Equal((4321, "Zé"), (s.GetInt("GranaV1"), s.GetString("NickNameV1")));
        }
        using (var again = new SqlitePreferenceStore(file))
        {
            Assert.Null(again.Recovery);
            Assert.True(float.IsNaN(again.GetFloat("Vazio")));
        }
    }

    /// <summary>
    /// Random bytes written over a saved store, one spot at a time: every corruption is caught (the
    /// file moved aside and the backup restored, or the file left as it is with the reason), changes
    /// nothing the store holds, or is refused; none changes the save without a word.
    /// </summary>
    [Fact]
    public void Random_corruptions_never_change_the_save_silently()
    {
        using var dir = new TempFolder();
        string file = DataPaths.StoreFile(dir.Path);
        Save(file, 700, "Carolina");
        Save(file, 900, "Carolina");
        byte[] good = File.ReadAllBytes(file);
        byte[] backup = File.ReadAllBytes(file + ".backup");
        Dictionary<string, string> Contents(SqlitePreferenceStore s) =>
            new[] { "GranaV1", "NickNameV1" }.Concat(Enumerable.Range(0, 200).Select(i => "Item" + i + "_posX"))
                .ToDictionary(k => k, k => s.HasKey(k) ? $"{s.GetInt(k)}|{s.GetFloat(k)}|{s.GetString(k)}" : "absent");
        Dictionary<string, string> expected;
        using (var s = new SqlitePreferenceStore(file)) expected = Contents(s);

        var random = new Random(27);
        int caught = 0, unchanged = 0, refused = 0, lost = 0;
        const int Tries = 120;
        for (int t = 0; t < Tries; t++)
        {
            foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
            byte[] bytes = (byte[])good.Clone();
            int at = random.Next(100, bytes.Length - 8), n = random.Next(1, 9);
            for (int k = 0; k < n; k++) bytes[at + k] = (byte)random.Next(256);
            File.WriteAllBytes(file, bytes);
            File.WriteAllBytes(file + ".backup", backup);
            SqliteConnection.ClearAllPools();
            try
            {
                using var s = new SqlitePreferenceStore(file);
                bool same = Contents(s).SequenceEqual(expected);
                if (s.Recovery is { RestoredFromBackup: true } && same) caught++;
                else if (s.Recovery is null && same) unchanged++;
                else lost++;
            }
            catch (SaveStoreUnavailableException e)
            {
                refused++; // not opened; the file was left as it was
                output.WriteLine("refused: " + e.Message + " / " + e.InnerException?.Message);
            }
        }
        output.WriteLine($"random corruptions: {Tries} tried, {caught} caught and restored, {unchanged} changed nothing held, {refused} refused to open, {lost} lost");
        Assert.Equal(0, lost);
    }
}
