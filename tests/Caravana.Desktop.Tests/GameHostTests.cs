/*
 * Makes a save that cannot be opened, either a folder at its path or a database locked by a second
 * connection, and starts the host on it. The host must come up without a store, on the scene that
 * explains the problem, and leave the file's bytes unchanged.
 */
using Caravana.Game.Save;
using Caravana.Desktop;
using Caravana.Desktop.Hosting;
using Caravana.Game.Core;
using Caravana.Platform.Storage;
using Caravana.Platform.Ui;
using Microsoft.Data.Sqlite;

namespace Caravana.Desktop.Tests;

/// <summary>Starting with a save file that cannot be used now: the game shows why and plays nothing that could overwrite it.</summary>
public class GameHostTests
{
    public static TheoryData<string, StoreProblem> Bloqueios => new()
    {
        { "a folder in place of the save", StoreProblem.NotAFile },
        { "the save in use by another program", StoreProblem.InUse },
    };

    [Theory]
    [MemberData(nameof(Bloqueios))]
    public void An_unusable_save_opens_the_explanation_instead_of_a_fresh_game(string caso, StoreProblem problema)
    {
        string dir = Path.Combine(Path.GetTempPath(), "caravana-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = DataPaths.StoreFile(dir);
        SqliteConnection? outro = null;
        try
        {
            if (problema == StoreProblem.NotAFile) Directory.CreateDirectory(file);
            else
            {
                using (var s = new SqlitePreferenceStore(file)) s.SetInt("GranaV1", 4321);
                // Without pooling, Dispose really closes the file, so the folder can be deleted
                // afterwards.
                outro = new SqliteConnection($"Data Source={file};Pooling=False");
                outro.Open();
                using var c = outro.CreateCommand();
                // The transaction stays open, which holds the lock while the host starts. The
                // update keeps each value and is never committed.
                c.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET int_value = int_value;";
                c.ExecuteNonQuery();
            }
            // Null in the folder case, where there are no bytes to compare.
            var antes = File.Exists(file) ? File.ReadAllBytes(file) : null;
            var erro = new StringWriter();
            var stderr = Console.Error;
            // Console.Error belongs to the whole process, so it is put back even when Create
            // throws.
            Console.SetError(erro);
            GameHost host;
            try { host = GameHost.Create(HostOptions.Parse(["--data-dir", dir]), consoleLog: false); }
            finally { Console.SetError(stderr); }
            using (host)
            {
                Assert.Null(host.Store);
                Assert.Equal(CenaSaveIndisponivel.Nome, host.World.ActiveSceneName);
                Assert.Equal(TextosSave.Indisponivel(problema), host.World.FindIncludingInactive("TX_Motivo")!.GetComponent<Text>()!.text);
                Assert.Contains("left as it is", erro.ToString());
                Assert.DoesNotContain("Could not find", erro.ToString());
                Assert.Null(host.World.FindIncludingInactive("BT_Login")); // nothing to play
            }
            if (antes is not null) Assert.Equal(antes, File.ReadAllBytes(file));
            // No copy was set aside as damaged either.
            Assert.Empty(Directory.GetFileSystemEntries(dir, "*.damaged-*"));
            _ = caso;
        }
        finally
        {
            // The lock must go before the folder is deleted.
            outro?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
