using Caravana.Game;
using Caravana.Game.Save;
using System.Diagnostics;
using System.Globalization;
using Caravana.Game.Content;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

namespace Caravana.Bench;

/// <summary>
/// The local save and the offline load of the full content on a real SQLite file, each as a share
/// of a 60 Hz frame (16.7 ms), measured after a warm-up in this one run. The save is
/// <c>SalvarJogo</c> as the save button calls it. The offline load is what the loading screen
/// waits for beyond its fixed waits: opening the store (every key read into memory) plus the
/// frame in which the progress is read into the player and every record. Building the scene and
/// the spawn frame are printed too, outside the target.
/// <para>With a catalogue grown to <c>--items N</c> entries (200 and 2,000 unless given) the save
/// is measured twice side by side on the same scene: as it was (every key of every record rewritten
/// and the whole store copied in memory for each batch) and as the game saves now (only what changed
/// since the last save, synced before the toast). Headline figures: <c>save.N.frame_ratio</c>, the
/// p95 of the save now as a share of a frame.</para>
/// Arguments: --saves N (300), --loads N (40), --items N[,N…] (200,2000).
/// </summary>
public static class SaveBench
{
    private const double FrameMs = 1000.0 / 60.0;
    private const double Target = 0.3;
    private const float Dt = 1f / 64f;
    private const int LoadFrame = 32; // the frame that reaches the loading task's 0.5 s wait
    private const int SpawnFrame = 96; // 0.5 s + 1 s

    /// <summary>The item-count targets: at most this share of a frame for a save.</summary>
    private static double TargetFor(int items) => items <= 200 ? 0.3 : 1.0;

    public static int Run(string[] args)
    {
        int saves = Arg(args, "--saves", 300);
        int loads = Arg(args, "--loads", 40);
        int[] sizes = Sizes(args);
        string folder = Path.Combine(Path.GetTempPath(), "caravana-savebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = DataPaths.StoreFile(folder);
        try
        {
            var save = MeasureSaves(file, saves, out int keys);
            var load = new Samples[4];
            for (int i = 0; i < load.Length; i++) load[i] = new Samples();
            for (int i = 0; i < 5; i++) MeasureLoad(file, null); // warm-up
            for (int i = 0; i < loads; i++) MeasureLoad(file, load);
            var (open, loadFrame, build, spawn) = (load[0], load[1], load[2], load[3]);
            var offline = Samples.Sum(open, loadFrame);

            Console.WriteLine($"Save benchmark: full content ({keys} keys) in a SQLite file, {saves} saves and {loads} loads after warm-up");
            Print("SalvarJogo", save);
            Print("offline load (store open + load frame)", offline);
            Print("  store open", open);
            Print("  load frame", loadFrame);
            Print("  scene build (not in target)", build);
            Print("  spawn frame (not in target)", spawn);
            bool pass = Ratio(save.P95) <= Target && Ratio(offline.P95) <= Target;
            Console.WriteLine($"target: median and p95 <= {Target.ToString("0.0", CultureInfo.InvariantCulture)} frame for both -> {(pass ? "PASS" : "FAIL")}");

            var figures = new List<(int items, double ratio)>();
            foreach (int n in sizes)
            {
                string grown = Path.Combine(folder, $"items-{n}.db");
                var (before, after, count) = MeasureGrown(grown, n, Math.Min(saves, 120));
                Console.WriteLine($"Catalogue of {count} items ({count * 19} item keys), {Math.Min(saves, 120)} saves each, side by side:");
                Print("  before: every key, store copied", before);
                Print("  now: SalvarJogo (changes only, synced)", after);
                double target = TargetFor(n);
                bool ok = Ratio(after.P95) <= target;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  speed-up {before.Median / after.Median:0.0}x; target p95 <= {target:0.0} frame -> {(ok ? "PASS" : "FAIL")}"));
                pass &= ok;
                figures.Add((n, Ratio(after.P95)));
            }
            foreach (var (n, ratio) in figures)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure save.{n}.frame_ratio {ratio:0.000}"));
            return pass ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static Samples MeasureSaves(string file, int count, out int keys)
    {
        using var store = new SqlitePreferenceStore(file);
        var w = new World { Prefs = store };
        var scene = w.Construct(() => CenaJogo.Construir(w));
        w.StepFrames(SpawnFrame, Dt);
        if (!scene.GameManager.CarregamentoConcluido) throw new InvalidOperationException("the game scene did not finish loading");
        var gm = scene.GameManager;
        var samples = new Samples();
        for (int i = -30; i < count; i++) // the first 30 warm up
        {
            gm.SetGrana(1); // something changes between saves, as in play
            foreach (var r in scene.Inventario.veiculos) r.posX += 0.5f;
            long t0 = Stopwatch.GetTimestamp();
            gm.World.Salvamento.SalvarJogo();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0) samples.Add(ms);
            w.Step(Dt);
        }
        keys = store.Count;
        return samples;
    }

    private static void MeasureLoad(string file, Samples[]? into)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long t0 = Stopwatch.GetTimestamp();
        using var store = new SqlitePreferenceStore(file);
        double open = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        var w = new World { Prefs = store };
        t0 = Stopwatch.GetTimestamp();
        var scene = w.Construct(() => CenaJogo.Construir(w));
        double build = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        w.StepFrames(LoadFrame - 1, Dt);
        int before = scene.GameManager.grana;
        t0 = Stopwatch.GetTimestamp();
        w.Step(Dt);
        double loadFrame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (scene.GameManager.grana == before) throw new InvalidOperationException("the offline load did not run on the expected frame");

        w.StepFrames(SpawnFrame - LoadFrame - 1, Dt);
        t0 = Stopwatch.GetTimestamp();
        w.Step(Dt);
        double spawn = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (!scene.GameManager.CarregamentoConcluido) throw new InvalidOperationException("spawning did not end on the expected frame");

        if (into is null) return;
        into[0].Add(open);
        into[1].Add(loadFrame);
        into[2].Add(build);
        into[3].Add(spawn);
    }

    /// <summary>
    /// The content with extra catalogue entries (not owned, so nothing more is spawned) up to
    /// <paramref name="items"/> records in all.
    /// </summary>
    private static Conteudo Grown(int items)
    {
        var c = Conteudo.Carregar();
        int have = c.Tabelas().Sum(t => t.itens.Count);
        var model = c.atracoes[0];
        for (int k = 0; have < items; k++, have++)
            c.atracoes.Add(new ItemConteudo
            {
                nome = "Atração de teste " + k, id = "AtracaoBench_" + k.ToString(CultureInfo.InvariantCulture), preco = model.preco,
                durabilidade = model.durabilidade, icone = model.icone, modelo = model.modelo,
            });
        return c;
    }

    private static (Samples before, Samples after, int items) MeasureGrown(string file, int items, int count)
    {
        var content = Grown(items);
        using var store = new SqlitePreferenceStore(file);
        var w = new World { Prefs = store };
        var scene = w.Construct(() => CenaJogo.Construir(w, content));
        w.StepFrames(SpawnFrame, Dt);
        if (!scene.GameManager.CarregamentoConcluido) throw new InvalidOperationException("the game scene did not finish loading");
        var gm = scene.GameManager;
        var records = scene.Inventario.Tabelas().SelectMany(t => t).ToArray();
        gm.World.Salvamento.SalvarJogo(); // the first save of a new store writes every key, as the very first save of a player does
        store.WaitForBackup(TimeSpan.FromSeconds(30));

        // The two ways run one after the other, not interleaved: the old way leaves megabytes of
        // unsynced writes behind, which the new way's sync would otherwise pay for.
        var before = new Samples();
        using (var old = new OldWayStore(file + ".before"))
            for (int i = -10; i < count; i++) // the first 10 warm up
            {
                Change(gm, scene);
                long t0 = Stopwatch.GetTimestamp();
                old.Save(gm, records);
                if (i >= 0) before.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                w.Step(Dt);
            }
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}.before;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA wal_checkpoint(TRUNCATE);";
            cmd.ExecuteNonQuery();
        }

        var after = new Samples();
        for (int i = -10; i < count; i++)
        {
            Change(gm, scene);
            long t0 = Stopwatch.GetTimestamp();
            gm.World.Salvamento.SalvarJogo();
            if (i >= 0) after.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            w.Step(Dt);
        }
        store.WaitForBackup(TimeSpan.FromSeconds(30));
        return (before, after, records.Length);
    }

    /// <summary>Between two saves a player moves a vehicle or two and earns some money.</summary>
    private static void Change(Caravana.Game.Core.GameManager gm, CenaJogo scene)
    {
        gm.SetGrana(1);
        foreach (var r in scene.Inventario.veiculos) r.posX += 0.5f;
    }

    /// <summary>
    /// The save as it was, for the side-by-side figure: all nineteen keys of every record upserted in
    /// one transaction of a WAL store at synchronous NORMAL, after copying the whole in-memory store
    /// (the old batch's rollback snapshot).
    /// </summary>
    private sealed class OldWayStore : IDisposable
    {
        private readonly Microsoft.Data.Sqlite.SqliteConnection _db;
        private readonly Microsoft.Data.Sqlite.SqliteCommand _upsert;
        private readonly Dictionary<string, (int kind, long i, double r, string? s)> _values = new(StringComparer.Ordinal);

        public OldWayStore(string file)
        {
            _db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
            _db.Open();
            using (var c = _db.CreateCommand())
            {
                c.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, real_value REAL, text_value TEXT) WITHOUT ROWID;";
                c.ExecuteNonQuery();
            }
            _upsert = _db.CreateCommand();
            _upsert.CommandText = "INSERT INTO prefs(key, kind, int_value, real_value, text_value) VALUES ($k, $t, $i, $r, $s) " +
                                  "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, real_value = excluded.real_value, text_value = excluded.text_value";
            foreach (var n in new[] { "$k", "$t", "$i", "$r", "$s" }) _upsert.Parameters.Add(new Microsoft.Data.Sqlite.SqliteParameter { ParameterName = n });
        }

        private void Put(string key, int kind, long i, double r, string? s)
        {
            _values[key] = (kind, i, r, s);
            _upsert.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = kind;
            _upsert.Parameters[2].Value = kind == 1 ? i : DBNull.Value;
            _upsert.Parameters[3].Value = kind == 2 ? r : DBNull.Value;
            _upsert.Parameters[4].Value = kind == 3 ? s ?? "" : DBNull.Value;
            _upsert.ExecuteNonQuery();
        }

        public void Save(Caravana.Game.Core.GameManager gm, Caravana.Game.Inventory.Item[] records)
        {
            var snapshot = new Dictionary<string, (int, long, double, string?)>(_values, StringComparer.Ordinal);
            GC.KeepAlive(snapshot);
            using var tx = _db.BeginTransaction();
            _upsert.Transaction = tx;
            Put("NickNameV1", 3, 0, 0, gm.nickname);
            Put("GranaV1", 1, gm.grana, 0, null);
            Put("EnergiaV1", 1, gm.energia, 0, null);
            Put("LimiteEnergiaV1", 1, gm.limite_energia, 0, null);
            Put("FezTutorialV1", 3, 0, 0, gm.fez_tutorial);
            foreach (var r in records)
            {
                string i = r.id;
                Put(i, 3, 0, 0, r.id); Put(i + "_nome", 3, 0, 0, r.nome); Put(i + "_nivel", 1, r.nivel, 0, null);
                Put(i + "_recursos", 1, r.recursos, 0, null); Put(i + "_durabilidade", 1, r.durabilidade, 0, null);
                Put(i + "_id_funcionario", 1, r.id_funcionario, 0, null); Put(i + "_status_aberto_fechado", 3, 0, 0, r.status_aberto_fechado);
                Put(i + "_status", 1, r.status, 0, null); Put(i + "_acao", 1, r.acao, 0, null); Put(i + "_id_base", 3, 0, 0, r.id_base);
                Put(i + "_local_vaga_base", 1, r.local_vaga_base, 0, null); Put(i + "_id_local", 3, 0, 0, r.id_local);
                Put(i + "_chegou_no_local", 1, r.chegou_no_local, 0, null);
                Put(i + "_posX", 2, 0, r.posX, null); Put(i + "_posY", 2, 0, r.posY, null); Put(i + "_posZ", 2, 0, r.posZ, null);
                Put(i + "_rotX", 2, 0, r.rotX, null); Put(i + "_rotY", 2, 0, r.rotY, null); Put(i + "_rotZ", 2, 0, r.rotZ, null);
            }
            tx.Commit();
        }

        public void Dispose()
        {
            _upsert.Dispose();
            _db.Dispose();
        }
    }

    private static int[] Sizes(string[] args)
    {
        int i = Array.IndexOf(args, "--items");
        if (i < 0 || i + 1 >= args.Length) return [200, 2000];
        var sizes = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0).Where(v => v > 0).ToArray();
        return sizes.Length > 0 ? sizes : [200, 2000];
    }

    private static double Ratio(double ms) => ms / FrameMs;

    private static void Print(string what, Samples s) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-40} median {s.Median,8:0.000} ms = {Ratio(s.Median):0.000} frame   p95 {s.P95,8:0.000} ms = {Ratio(s.P95):0.000} frame"));

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    private sealed class Samples
    {
        private readonly List<double> _ms = new();
        public void Add(double ms) => _ms.Add(ms);
        public double Median => Quantile(0.5);
        public double P95 => Quantile(0.95);

        private double Quantile(double q)
        {
            var sorted = _ms.Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        }

        /// <summary>Sample by sample sums of measurements taken together.</summary>
        public static Samples Sum(Samples a, Samples b)
        {
            var s = new Samples();
            for (int i = 0; i < a._ms.Count; i++) s.Add(a._ms[i] + b._ms[i]);
            return s;
        }
    }
}
