/*
 * Checks that preferences survive closing and reopening, that batches apply whole or not at all,
 * and that a damaged SQLite file is set aside. Most tests write through one store, dispose it, and
 * read through a second one on the same file, so the values must come from disk and not from
 * memory. The in-memory store goes through the type and rollback checks as well. TempFolder gives
 * each file-based test its own directory; stores opened inside it are disposed first, as using
 * declarations unwind in reverse order.
 */
using System.Text.RegularExpressions;
using Caravana.Platform.Logging;
using Caravana.Platform.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Platform.Tests.Core;

/// <summary>A folder of its own under the system temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run side by side out of each other's folder.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "caravana-test-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Only builds the path; the file is created by whoever opens it.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A file still in use can block the delete; swallowing that keeps cleanup from hiding the
        // test's own result.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class PreferenceStoreTests
{
    /// <summary>
    /// Accents, a symbol, an emoji, quotes and line breaks, repeated 400 times, test encoding,
    /// quoting and length together.
    /// </summary>
    private static readonly string LongText = string.Concat(Enumerable.Repeat("Caravana ção ✓ 🎪 \"aspas\"\n", 400));

    [Fact]
    public void Integers_reals_and_texts_come_back_after_reopening()
    {
        using var dir = new TempFolder();
        var file = dir.File("save.db");
        int[] ints = { 0, -1, 42, int.MinValue, int.MaxValue };
        // Includes the smallest and largest values, infinity and NaN, which must come back exactly
        // and not rounded.
        float[] reals = { 0f, 0.1f, -3.5e-7f, float.MaxValue, float.Epsilon, float.PositiveInfinity, float.NaN };
        string[] texts = { "", "Zé", LongText };
        using (var s = new SqlitePreferenceStore(file))
        {
            for (int i = 0; i < ints.Length; i++) s.SetInt("i" + i, ints[i]);
            for (int i = 0; i < reals.Length; i++) s.SetFloat("r" + i, reals[i]);
            for (int i = 0; i < texts.Length; i++) s.SetString("t" + i, texts[i]);
        }
        using var again = new SqlitePreferenceStore(file);
        // The default 7 is not among the stored numbers, nor "x" among the texts, so a lost key
        // cannot pass as a stored one.
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], again.GetInt("i" + i, 7));
        // Assert.Equal compares with Equals, under which NaN equals NaN; the == operator would say
        // otherwise.
        for (int i = 0; i < reals.Length; i++) Assert.Equal(reals[i], again.GetFloat("r" + i, 7f));
        for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], again.GetString("t" + i, "x"));
        Assert.Equal(ints.Length + reals.Length + texts.Length, again.Count);
    }

    [Fact]
    public void Deleting_a_key_or_everything_lasts_across_reopening()
    {
        using var dir = new TempFolder();
        var file = dir.File("save.db");
        using (var s = new SqlitePreferenceStore(file))
        {
            s.SetInt("GranaV1", 250);
            s.SetString("NickNameV1", "Ana");
            s.SetFloat("RotacaoSol", 12.5f);
            s.DeleteKey("NickNameV1");
            // Deleting a key that does not exist must pass without an error.
            s.DeleteKey("NeverWritten");
            Assert.False(s.HasKey("NickNameV1"));
        }
        using (var s = new SqlitePreferenceStore(file))
        {
            Assert.True(s.HasKey("GranaV1"));
            Assert.False(s.HasKey("NickNameV1"));
            Assert.Equal("padrão", s.GetString("NickNameV1", "padrão"));
            s.DeleteAll();
            // Written after DeleteAll, this key has to outlive the wipe.
            s.SetInt("after", 1);
        }
        using var last = new SqlitePreferenceStore(file);
        Assert.False(last.HasKey("GranaV1"));
        Assert.False(last.HasKey("RotacaoSol"));
        Assert.Equal(1, last.GetInt("after"));
    }

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_key_read_as_another_type_gives_the_default(string kind)
    {
        using var dir = new TempFolder();
        var file = dir.File("save.db");
        // The SQLite case really reopens the file; the memory case has no file, so it gets the
        // same instance again.
        IPreferenceStore Open() => kind == "memory" ? Shared ??= new MemoryPreferenceStore() : new SqlitePreferenceStore(file);
        var s = Open();
        s.SetInt("n", 5);
        s.SetFloat("f", 2.5f);
        s.SetString("s", "7");
        (s as IDisposable)?.Dispose();

        s = Open();
        // No conversion takes place, even where one would be easy: 5 is not read as 5.0, nor the
        // text "7" as a number.
        Assert.Equal(-1f, s.GetFloat("n", -1f));
        Assert.Equal("d", s.GetString("n", "d"));
        Assert.Equal(-1, s.GetInt("f", -1));
        Assert.Equal(-1, s.GetInt("s", -1));
        s.SetString("n", "now text");
        // A key has one value of one type, so writing text replaces the integer instead of sitting
        // beside it.
        Assert.Equal(-1, s.GetInt("n", -1));
        Assert.Equal("now text", s.GetString("n"));
        (s as IDisposable)?.Dispose();
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so this starts out null each time.
    /// </summary>
    private MemoryPreferenceStore? Shared;

    [Theory]
    [InlineData("committed")]
    [InlineData("not committed")]
    [InlineData("exception")]
    [InlineData("store closed mid-batch")]
    [InlineData("inner not committed")]
    public void A_batch_reaches_the_file_whole_or_not_at_all(string ending)
    {
        using var dir = new TempFolder();
        var file = dir.File("save.db");
        var s = new SqlitePreferenceStore(file);
        // Written outside a batch, these two are in the file at once; they are the state a failed
        // batch must return to.
        s.SetInt("GranaV1", 100);
        s.SetString("NickNameV1", "Ana");

        try
        {
            using var batch = s.BeginBatch();
            s.SetInt("GranaV1", 200);
            s.DeleteKey("NickNameV1");
            s.SetFloat("CaminhaoV1_2_posX", 3.5f);
            using (var inner = s.BeginBatch())
            {
                s.SetInt("EnergiaV1", 9);
                // Committing the inner batch is not enough to save EnergiaV1, which still depends
                // on the outer one. Leaving the inner uncommitted spoils the whole, even though
                // the outer batch commits.
                if (ending != "inner not committed") inner.Commit();
            }
            using (var reader = new SqlitePreferenceStore(file))
                Assert.Equal(100, reader.GetInt("GranaV1")); // nobody sees a save in progress
            switch (ending)
            {
                case "exception": throw new IOException("disk full");
                // The batch is disposed after its store here, when the try block ends, and that
                // must not throw.
                case "store closed mid-batch": s.Dispose(); break;
                case "not committed": break;
                // Taken by both "committed" and "inner not committed"; only the first may reach
                // the file.
                default: batch.Commit(); break;
            }
        }
        catch (IOException) { }

        bool whole = ending == "committed";
        // A closed store cannot be asked, so that case is judged from the file alone.
        if (ending != "store closed mid-batch")
        {
            // What the game reads from memory matches what the file holds.
            Assert.Equal(whole ? 200 : 100, s.GetInt("GranaV1"));
            Assert.Equal(!whole, s.HasKey("NickNameV1"));
            Assert.Equal(whole, s.HasKey("CaminhaoV1_2_posX"));
            Assert.Equal(whole, s.HasKey("EnergiaV1"));
            s.Dispose();
        }
        using var again = new SqlitePreferenceStore(file);
        Assert.Equal(whole ? 200 : 100, again.GetInt("GranaV1"));
        Assert.Equal(whole ? "" : "Ana", again.GetString("NickNameV1"));
        Assert.Equal(whole ? 3.5f : 0f, again.GetFloat("CaminhaoV1_2_posX"));
        Assert.Equal(whole ? 9 : 0, again.GetInt("EnergiaV1"));
    }

    [Fact]
    public void A_batch_on_the_memory_store_also_rolls_back_unless_committed()
    {
        var s = new MemoryPreferenceStore();
        s.SetInt("GranaV1", 100);
        // Never committed, so the dispose must undo both the overwrite and the DeleteAll and bring
        // back 100.
        using (s.BeginBatch())
        {
            s.SetInt("GranaV1", 200);
            s.DeleteAll();
        }
        Assert.Equal(100, s.GetInt("GranaV1"));
        using (var b = s.BeginBatch())
        {
            s.SetInt("GranaV1", 300);
            b.Commit();
        }
        Assert.Equal(300, s.GetInt("GranaV1"));
    }

    public static TheoryData<string> Damage => new() { "random bytes", "truncated", "zeroed pages" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_with_a_timestamp_and_a_fresh_store_works(string damage)
    {
        using var dir = new TempFolder();
        var file = DataPaths.StoreFile(dir.Path);
        if (damage == "random bytes")
        {
            var junk = new byte[64 * 1024];
            // The fixed seed gives the same junk on each run.
            new Random(7).NextBytes(junk);
            File.WriteAllBytes(file, junk);
        }
        else
        {
            using (var s = new SqlitePreferenceStore(file))
            {
                using var b = s.BeginBatch();
                // 3000 texts of over 40 characters make a file well above 120,000 bytes, so either
                // kind of damage below hits stored data.
                for (int i = 0; i < 3000; i++) s.SetString("key" + i, new string('x', 40) + i);
                b.Commit();
            }
            var bytes = File.ReadAllBytes(file);
            // Truncation keeps the first half. The other case leaves the first 4096 bytes,
            // SQLite's header among them, and clears up to 16384 bytes after that, so the damage
            // lies deeper in the file.
            if (damage == "truncated") bytes = bytes[..(bytes.Length / 2)];
            else Array.Clear(bytes, 4096, Math.Min(16384, bytes.Length - 4096));
            File.WriteAllBytes(file, bytes);
        }
        // Kept to prove that the moved file is the damaged one byte for byte, not a repaired or
        // partial copy.
        var original = File.ReadAllBytes(file);
        var log = new GameLog(NullLogger.Instance);

        using (var s = new SqlitePreferenceStore(file, log))
        {
            Assert.NotNull(s.MovedAsidePath);
            // The name gains a date and time, optionally followed by a further number.
            Assert.Matches(new Regex(@"caravana-save\.db\.damaged-\d{8}-\d{6}(-\d+)?$"), s.MovedAsidePath!);
            Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath!));
            Assert.Equal(0, s.Count);
            s.SetInt("GranaV1", 1000);
            var warning = Assert.Single(log.Recent);
            Assert.Contains("moved", warning);
            // The warning may tell of the move but must not reveal the folder.
            Assert.DoesNotContain(dir.Path, warning);
        }
        using var again = new SqlitePreferenceStore(file);
        // The replacement is a sound store: it opens without being moved aside in turn and still
        // has the value.
        Assert.Null(again.MovedAsidePath);
        Assert.Equal(1000, again.GetInt("GranaV1"));
        // SQLite's -wal and -shm side files can match the pattern too, so they are left out before
        // counting the one damaged copy.
        Assert.Single(Directory.GetFiles(dir.Path, "*.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }
}
