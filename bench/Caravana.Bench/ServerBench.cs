/*
 * Drives logged-in players against the game server over HTTP and turns the request times into
 * rates, percentiles and a pass or fail exit code. RunAsync reads the arguments and hands over to
 * the kill loop, to a run on SQLite alone, or to CompareAsync, which sets SQLite, PostgreSQL, and
 * one and two server processes against each other. A Rig owns the HTTP clients and the players of
 * one measured side: PrepareAsync comes first, then one or more MeasureAsync slices, then Result
 * once, which closes the clients. Players share the rig's error counter and request budget, but
 * keep their own samples, which the rig merges when they have stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Caravana.Server;
using Microsoft.Extensions.Logging;

namespace Caravana.Bench;

/// <summary>
/// Load on the game server over loopback HTTP: logged-in players download and upload their player
/// record and inventory as fast as the server answers, and the figures come against the targets.
/// <list type="bullet">
/// <item><c>server</c>: one in-process server on a fresh SQLite file.</item>
/// <item><c>server --db postgres</c>: SQLite and PostgreSQL side by side at the same load, PostgreSQL
/// at 64 clients, and one server process against two on one PostgreSQL database: once as the
/// processes fall on the machine's cores, and once with the load generator, each instance and
/// PostgreSQL held to cores of their own (taskset; <see cref="CoreLayout"/>), with the machine's load
/// average and how busy those cores were, since other work on the machine lands on them too. The
/// cluster is named by --pg "Host=…" or CARAVANA_TEST_POSTGRES (a role that may create databases).</item>
/// <item><c>server --kill N</c>: N times, kills the server process during uploads and starts it
/// again, then checks that every upload it acknowledged is there ("tried, lost").</item>
/// </list>
/// Other arguments: --clients N (8), --requests N (20000), --seconds S (10, a cap per run), --items N per table (8).
/// </summary>
public static partial class ServerBench
{
    /// <summary>
    /// Checked only when SQLite runs alone; the comparison judges SQLite through the ratio to
    /// PostgreSQL instead.
    /// </summary>
    private const double TargetRequestsPerSecond = 2000;
    /// <summary>
    /// Applied through Result.Fast, to SQLite when it runs alone and to the narrower PostgreSQL run
    /// in the comparison.
    /// </summary>
    private const double TargetP99Ms = 20;
    /// <summary>
    /// A ratio of rates: with SQLite at 2500 req/s, PostgreSQL has to reach 2000.
    /// </summary>
    private const double TargetPostgresShare = 0.8;
    private const double TargetPostgresAt64 = 4000;
    /// <summary>
    /// Also a ratio: two processes must serve at least 1.6 times what one does.
    /// </summary>
    private const double TargetTwoInstances = 1.6;
    private const int WideClients = 64;
    // The server's code is compiled by the JIT in tiers as it runs; measure it warm.
    private const int WarmUpRequests = 8000;

    /// <summary>
    /// The form fields of one inventory upload. Their number multiplies --items: 8 per table makes
    /// 48 items per inventory.
    /// </summary>
    private static readonly string[] Tables = ["Personagens", "Bases", "Locais", "Veiculos", "Atracoes", "Reboques"];
    /// <summary>
    /// The index here is the operation number that Player.RunAsync draws and Player.SendAsync
    /// switches on, so the order has to match that switch, or times would be reported under the
    /// wrong name.
    /// </summary>
    private static readonly string[] Operations = ["GET player", "GET inventory", "POST player", "POST inventory"];
    /// <summary>
    /// Keeps a decimal point in the printed figures whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>
    /// Clients is the number of players and also the connection cap per server. Requests is one
    /// total that the players draw from together, not a number for each of them.
    /// </summary>
    private sealed record Load(int Clients, int Requests, int Seconds, int ItemsPerTable);

    /// <summary>
    /// Rate is in requests per second and the percentiles are in milliseconds. Errors includes
    /// failures during warm-up, because the rig counts both phases in one counter.
    /// </summary>
    private sealed record Result(string Label, int Clients, double Rate, double P50, double P99, int Errors, string? FirstError,
        (string Op, int N, double P50, double P99)[] PerOperation)
    {
        /// <summary>
        /// With no samples P99 is NaN, and NaN compares false, so a run that measured nothing does
        /// not count as fast.
        /// </summary>
        public bool Fast => P99 <= TargetP99Ms && Errors == 0;
    }

    /// <summary>
    /// Returns the process exit code: 0 when the targets are met, 1 when they are missed, 2 for an
    /// unknown --db.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var load = new Load(Arg(args, "--clients", 8), Arg(args, "--requests", 20_000), Arg(args, "--seconds", 10), Arg(args, "--items", 8));
        string db = Text(args, "--db") ?? "sqlite";
        int kills = Arg(args, "--kill", 0);
        // Tested before --db is validated: with --kill, only the value "postgres" selects
        // PostgreSQL, and any other value runs on SQLite.
        if (kills > 0)
        {
            return await KillLoop.RunAsync(kills, load, db == "postgres" ? PostgresAdmin(args) : null);
        }
        if (db == "sqlite")
        {
            Result sqlite;
            // The result is taken inside this block, so the server is stopped and its folder
            // removed before anything is printed.
            await using (InProcessServer server = await InProcessServer.StartAsync(null))
            {
                var rig = new Rig("SQLite (WAL)", [server.BaseAddress], load);
                await rig.PrepareAsync();
                await rig.MeasureAsync(load.Requests, load.Seconds);
                sqlite = rig.Result();
            }
            Print(sqlite, load);
            bool pass = sqlite.Rate >= TargetRequestsPerSecond && sqlite.Fast;
            Console.WriteLine(string.Create(C, $"figure server_sqlite_rps {sqlite.Rate:0}"));
            Console.WriteLine(string.Create(C, $"figure server_sqlite_p99_ms {sqlite.P99:0.00}"));
            Console.WriteLine(pass ? "server bench: PASS" : "server bench: FAIL");
            return pass ? 0 : 1;
        }
        if (db != "postgres")
        {
            Console.Error.WriteLine("--db is sqlite or postgres");
            return 2;
        }
        return await CompareAsync(PostgresAdmin(args), load);
    }

    /// <summary>
    /// The argument wins over the environment variable. It is evaluated only on the PostgreSQL
    /// paths, so SQLite runs need neither.
    /// </summary>
    private static string PostgresAdmin(string[] args) =>
        Text(args, "--pg") ?? Environment.GetEnvironmentVariable("CARAVANA_TEST_POSTGRES")
        ?? throw new InvalidOperationException("name the PostgreSQL cluster with --pg \"Host=…\" or CARAVANA_TEST_POSTGRES");

    // Runs compared with each other are measured in alternating slices, so that a change in what
    // else the machine does falls on both sides alike.
    private const int Rounds = 3;

    /// <summary>
    /// Measures every pair first and prints afterwards, so that console output does not fall into a
    /// measured slice. The in-process runs come first, then one against two processes unpinned,
    /// then the same pinned if the machine allows it.
    /// </summary>
    private static async Task<int> CompareAsync(string admin, Load load)
    {
        // Eight times the default clients get twice the requests: 40000 shared by 64 players is
        // 625 each, where 20000 shared by 8 is 2500. The cap in seconds stays the same.
        Load wideLoad = load with { Clients = WideClients, Requests = load.Requests * 2 };
        Result sqlite, postgres, wide, one, two;
        // These are disposed in reverse order, so both servers have stopped before the database
        // under one of them is dropped.
        await using (var database = await PostgresDatabase.CreateAsync(admin))
        await using (InProcessServer onSqlite = await InProcessServer.StartAsync(null))
        await using (InProcessServer onPostgres = await InProcessServer.StartAsync(database.ConnectionString))
        {
            var s = new Rig("SQLite (WAL)", [onSqlite.BaseAddress], load);
            var p = new Rig("PostgreSQL", [onPostgres.BaseAddress], load);
            await AlternateAsync(load, s, p);
            (sqlite, postgres) = (s.Result(), p.Result());
            // Uses the server and database the previous rig has just used, so it starts with that
            // rig's accounts already stored. It signs up 64 new ones of its own.
            var w = new Rig("PostgreSQL", [onPostgres.BaseAddress], wideLoad);
            await w.PrepareAsync();
            await w.MeasureAsync(wideLoad.Requests, load.Seconds);
            wide = w.Result();
        }
        (one, two) = await OneAgainstTwoAsync(admin, wideLoad, layout: null);
        // Null skips the pinned run: both pinned results stay null, and the verdict falls back to
        // the unpinned ratio.
        CoreLayout? layout = CoreLayout.ForThisMachine();
        Result? onePinned = null, twoPinned = null;
        string pinnedNote = "taskset is missing or the machine has fewer than 8 cores: no pinned measurement";
        if (layout is not null)
        {
            // The core readings enclose the whole call, so the busy shares also cover starting the
            // servers, signing up and warming up, not just the measured slices.
            var before = CoreLayout.ReadCores();
            string loadBefore = CoreLayout.LoadAverage();
            (onePinned, twoPinned) = await OneAgainstTwoAsync(admin, wideLoad, layout);
            var after = CoreLayout.ReadCores();
            pinnedNote = string.Create(C, $"{layout}; machine load average {loadBefore} before, {CoreLayout.LoadAverage()} after; "
                + $"cores busy meanwhile: generator {CoreLayout.Busy(before, after, layout.Generator):P0}, instances {CoreLayout.Busy(before, after, layout.First.Concat(layout.Second)):P0}, "
                + $"PostgreSQL {CoreLayout.Busy(before, after, layout.Postgres):P0} (other processes on this machine count too)");
        }

        // OfType drops the pinned results that are null, so the loops and the error check below
        // see only runs that took place.
        Result[] all = new[] { sqlite, postgres, wide, one, two }.Concat(new[] { onePinned, twoPinned }.OfType<Result>()).ToArray();
        foreach (Result r in all)
        {
            // Print takes just the items per table from this load, and the wide load has the same
            // value. The client count comes from the result.
            Print(r, load);
        }
        double share = postgres.Rate / sqlite.Rate;
        double scale = two.Rate / one.Rate;
        // Stays null unless both pinned runs exist; the printing and the verdict below both branch
        // on that.
        double? pinnedScale = onePinned is null || twoPinned is null ? null : twoPinned.Rate / onePinned.Rate;
        Console.WriteLine();
        Console.WriteLine(string.Create(C, $"                      {"req/s",8} {"p50 ms",8} {"p99 ms",8} {"errors",7}"));
        foreach (Result r in all)
        {
            Console.WriteLine(string.Create(C, $"  {r.Label + " x" + r.Clients,-20} {r.Rate,8:0} {r.P50,8:0.00} {r.P99,8:0.00} {r.Errors,7}"));
        }
        Console.WriteLine(string.Create(C, $"  PostgreSQL / SQLite at {load.Clients} clients: {share:0.00} (target >= {TargetPostgresShare:0.0})"));
        Console.WriteLine(string.Create(C, $"  PostgreSQL at {WideClients} clients: {wide.Rate:0} req/s (target >= {TargetPostgresAt64:0})"));
        Console.WriteLine(string.Create(C, $"  two processes / one at {WideClients} clients, unpinned: {scale:0.00} (instances, load generator and PostgreSQL share this machine's {Environment.ProcessorCount} cores)"));
        Console.WriteLine(pinnedScale is { } ps
            ? string.Create(C, $"  two processes / one at {WideClients} clients, pinned: {ps:0.00} (target >= {TargetTwoInstances:0.0} with >= 12 cores)")
            : "  two processes / one, pinned: not measured");
        Console.WriteLine("  pinned layout: " + pinnedNote);
        Console.WriteLine(string.Create(C, $"figure server_postgres_vs_sqlite {share:0.00}"));
        Console.WriteLine(string.Create(C, $"figure server_postgres_p99_ms {postgres.P99:0.00}"));
        Console.WriteLine(string.Create(C, $"figure server_postgres_rps_64 {wide.Rate:0}"));
        // The pinned figure is left out when it was not measured, rather than printed as a zero
        // that could be read as a result.
        if (pinnedScale is { } pinned)
        {
            Console.WriteLine(string.Create(C, $"figure server.two_instances_vs_one {pinned:0.00}"));
        }
        Console.WriteLine(string.Create(C, $"figure server.two_instances_vs_one_unpinned {scale:0.00}"));
        // Two instances are judged where each side has cores of its own; unpinned the figure says
        // how the machine is shared more than how the server scales.
        bool scales = pinnedScale is { } judged ? judged >= TargetTwoInstances || Environment.ProcessorCount < 12 : scale >= TargetTwoInstances;
        // With a pinned ratio, fewer than 12 cores pass at any value: 1.2 passes on 8 cores and
        // fails on 16. Without one, the unpinned ratio must reach 1.6 on any machine. SQLite's
        // latency is no condition here, but an error in any run, SQLite's included, fails the
        // whole comparison.
        bool pass = share >= TargetPostgresShare && postgres.Fast && wide.Rate >= TargetPostgresAt64 && wide.Errors == 0
            && scales && all.All(r => r.Errors == 0);
        Console.WriteLine(pass ? "server bench: PASS" : "server bench: FAIL");
        return pass ? 0 : 1;
    }

    /// <summary>
    /// One server process against two on one fresh PostgreSQL database, measured in alternating
    /// slices; with <paramref name="layout"/>, each side on its own cores.
    /// </summary>
    private static async Task<(Result One, Result Two)> OneAgainstTwoAsync(string admin, Load load, CoreLayout? layout)
    {
        string tag = layout is null ? "" : ", pinned";
        // Declared outside the try, so it is dropped last: the servers stop when the try block
        // ends, the finally block still has a database to connect to, and only then does it go.
        await using var database = await PostgresDatabase.CreateAsync(admin);
        // A false result does not stop the run: the servers are still measured, and a line is
        // printed saying that PostgreSQL was not held to its cores.
        bool postgresPinned = layout is not null && await CoreLayout.PinPostgresAsync(database.ConnectionString, layout.Postgres);
        try
        {
            // Unlike PostgreSQL's, this pin is required, since without it the generator would
            // compete with the instances for the cores the layout gives them.
            if (layout is not null && !CoreLayout.Pin(Environment.ProcessId, layout.Generator))
            {
                throw new InvalidOperationException("taskset could not pin the load generator");
            }
            // On Linux a child process inherits its parent's cores, which by now are the
            // generator's. Each server is therefore started through taskset with its own list,
            // which replaces the inherited one.
            await using ServerProcess first = await ServerProcess.StartAsync(database.ConnectionString, cores: layout?.First);
            await using ServerProcess second = await ServerProcess.StartAsync(database.ConnectionString, cores: layout?.Second);
            // Both processes are up during every slice; for this side the second one just gets no
            // requests. Starting it only for the pair would put its start-up between the slices.
            var single = new Rig("1 process" + tag, [first.BaseAddress], load);
            // Players are dealt out by index, so 64 clients become 32 on each process.
            var pair = new Rig("2 processes" + tag, [first.BaseAddress, second.BaseAddress], load);
            await AlternateAsync(load, single, pair);
            if (layout is not null && !postgresPinned)
            {
                Console.WriteLine("  (PostgreSQL is not a local process this user may pin: it ran on any core)");
            }
            // Both results are computed before the servers stop and before the finally block runs.
            return (single.Result(), pair.Result());
        }
        finally
        {
            // Runs after a failure too, even when pinning itself threw, so that neither this
            // process nor PostgreSQL stays confined after the measurement.
            if (layout is not null)
            {
                CoreLayout.Unpin();
                if (postgresPinned)
                {
                    // Hands PostgreSQL the cores from 0 to the processor count less one.
                    await CoreLayout.PinPostgresAsync(database.ConnectionString, Enumerable.Range(0, Environment.ProcessorCount).ToArray());
                }
            }
        }
    }

    /// <summary>
    /// Prepares both sides before measuring either, so that no sign-up or warm-up falls between two
    /// slices.
    /// </summary>
    private static async Task AlternateAsync(Load load, Rig a, Rig b)
    {
        await a.PrepareAsync();
        await b.PrepareAsync();
        // Each slice gets a third of the time cap, but at least 2 seconds: 10 gives 3 seconds a
        // slice, while 5 would give 1 and is raised to 2, which allows each side 6 seconds in all.
        int seconds = Math.Max(2, load.Seconds / Rounds);
        for (int round = 0; round < Rounds; round++)
        {
            // Integer division drops the remainder: 20000 requests become three slices of 6666, so
            // 19998 in all. The rate is computed from samples taken, so this does not distort it.
            await a.MeasureAsync(load.Requests / Rounds, seconds);
            await b.MeasureAsync(load.Requests / Rounds, seconds);
        }
    }

    /// <summary>A server in this process, on a fresh SQLite file or the given PostgreSQL database.</summary>
    private sealed class InProcessServer : IAsyncDisposable
    {
        private readonly string _folder;
        private readonly RunningServer _server;

        private InProcessServer(string folder, RunningServer server)
        {
            _folder = folder;
            _server = server;
        }

        public Uri BaseAddress => _server.BaseAddress;

        /// <summary>
        /// Null selects the SQLite file. The folder is created in both cases, so that DisposeAsync
        /// always has one to delete.
        /// </summary>
        public static async Task<InProcessServer> StartAsync(string? postgres)
        {
            string folder = Path.Combine(Path.GetTempPath(), "caravana-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            // The limits are raised far above the number of accounts because each rig signs up all
            // its players at once, and a refused login would abort the bench.
            RunningServer server = await CaravanaServer.StartAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(folder, "bench.db"),
                ConnectionString = postgres,
                LoginPermitLimit = 1_000_000,
                RegistrationPermitLimit = 1_000_000,
                Logging = logging => logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning),
            });
            return new InProcessServer(folder, server);
        }

        public async ValueTask DisposeAsync()
        {
            // The server has to stop first, since it works on the database file inside the folder.
            await _server.DisposeAsync();
            try
            {
                // A folder that can't be deleted is left in the temp directory; the measurement is
                // already done, so this doesn't fail the run.
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Players signed up on some servers (spread over them), measured in one or more slices.</summary>
    private sealed class Rig(string label, Uri[] servers, Load load)
    {
        /// <summary>
        /// One client per server, shared by the players assigned to it. A player has one request
        /// under way at a time, so a cap equal to the number of players means nobody waits for a
        /// free connection, which would otherwise show up as latency.
        /// </summary>
        private readonly HttpClient[] _clients = servers.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = load.Clients })
        {
            BaseAddress = s,
        }).ToArray();
        /// <summary>
        /// Empty until PrepareAsync fills it; MeasureAsync relies on it holding load.Clients
        /// players.
        /// </summary>
        private Player[] _players = [];
        private readonly List<double> _all = [];
        /// <summary>
        /// A one-element array because an async method can't take a ref parameter, while
        /// Interlocked can work on an array element the players share.
        /// </summary>
        private readonly int[] _errors = new int[1];
        /// <summary>
        /// Adds up the seconds of the slices only, so the time the other side of a comparison runs
        /// is not counted.
        /// </summary>
        private double _elapsed;

        public async Task PrepareAsync()
        {
            // Player i goes to server i modulo the number of servers, all signing up at the same
            // time.
            _players = await Task.WhenAll(Enumerable.Range(0, load.Clients)
                .Select(i => Player.SignUpAsync(_clients[i % _clients.Length], i, load.ItemsPerTable)));
            // Splits the warm-up over the players: 1000 requests each for 8 clients, 125 for 64.
            // The floor of 50 takes effect above 160 clients.
            int warmUp = Math.Max(50, WarmUpRequests / load.Clients);
            // The null list keeps warm-up times out of the samples, but its failures land in the
            // same error counter as the measured ones.
            await Task.WhenAll(_players.Select(p => p.RunAsync(warmUp, null, _errors, DateTime.MaxValue)));
        }

        /// <summary>
        /// May be called several times; samples, errors and elapsed time accumulate until Result
        /// reads them.
        /// </summary>
        public async Task MeasureAsync(int requests, int seconds)
        {
            // One budget for all players, so a fast player sends more and nobody stops early
            // because an equal share is used up.
            var remaining = new int[] { requests };
            DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
            var latencies = new List<double>[load.Clients];
            long started = Stopwatch.GetTimestamp();
            // The count is no limit here: the budget or the deadline ends the run. Each player
            // writes to a list of its own, so no lock is needed, and the capacity is the average
            // share plus a little (20000 / 8 + 16 = 2516), which makes it rarer for a list to grow
            // during the measurement.
            await Task.WhenAll(_players.Select((p, i) => p.RunAsync(int.MaxValue, latencies[i] = new List<double>(requests / load.Clients + 16),
                _errors, deadline, remaining)));
            // Runs until the slowest player has returned, so requests still under way at the
            // deadline count in both the samples and the time.
            _elapsed += Stopwatch.GetElapsedTime(started).TotalSeconds;
            _all.AddRange(latencies.SelectMany(l => l));
        }

        /// <summary>
        /// To be called once, after the last slice, because it disposes the clients. The rate
        /// counts every sample, failed requests included: 19998 samples in 8 seconds give about
        /// 2500 req/s.
        /// </summary>
        public Result Result()
        {
            double[] all = _all.Order().ToArray();
            // The position in Operations is the operation number the players recorded with each
            // sample.
            var perOp = Operations.Select((name, op) =>
            {
                double[] mine = _players.SelectMany(p => p.LatenciesOf(op)).Order().ToArray();
                return (name, mine.Length, Percentile(mine, 0.50), Percentile(mine, 0.99));
            }).ToArray();
            foreach (HttpClient client in _clients)
            {
                client.Dispose();
            }
            // At most one player has a FirstError, the one that raised the shared counter to 1, so
            // taking the first non-null finds it.
            return new Result(label, load.Clients, all.Length / _elapsed, Percentile(all, 0.50), Percentile(all, 0.99),
                _errors[0], _players.Select(p => p.FirstError).OfType<string>().FirstOrDefault(), perOp);
        }
    }

    private static void Print(Result r, Load load)
    {
        Console.WriteLine(string.Create(C, $"server: {r.Label}, {r.Clients} clients, {load.ItemsPerTable * Tables.Length} items per inventory, loopback"));
        foreach ((string op, int n, double p50, double p99) in r.PerOperation)
        {
            Console.WriteLine(string.Create(C, $"  {op,-15} n={n,6}  p50 {p50,6:0.00} ms  p99 {p99,6:0.00} ms"));
        }
        Console.WriteLine(string.Create(C, $"  throughput {r.Rate:0} req/s, p50 {r.P50:0.00} ms, p99 {r.P99:0.00} ms (target <= {TargetP99Ms:0}), errors {r.Errors}"));
        if (r.FirstError is not null)
        {
            Console.WriteLine("    e.g. " + r.FirstError);
        }
    }

    /// <summary>
    /// Nearest rank on an ascending array: of 4 samples, p50 is index ceil(2) - 1 = 1 and p99 is
    /// index ceil(3.96) - 1 = 3. An empty array gives NaN, which fails the targets it is compared
    /// with.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Accepts only plain digits that make a number above zero. "-5", "1,000", "0" and a name
    /// without a value all give the fallback, so "--kill 0" is the same as leaving it out.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : fallback;
    }

    /// <summary>
    /// Returns whatever follows the first occurrence of the name, unchecked, or null if the name is
    /// absent or comes last.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>One logged-in player sending the four user-data requests in turn, one at a time.</summary>
    private sealed class Player
    {
        private readonly HttpClient _http;
        private readonly string _query;
        private readonly KeyValuePair<string, string>[] _playerForm;
        private readonly string _account;
        private readonly int _itemsPerTable;
        /// <summary>
        /// Counts inventory uploads, and moves the vehicles and rides a step further with each.
        /// </summary>
        private int _saves;
        /// <summary>
        /// Tagged with the operation and kept over all slices; read only once the player has
        /// stopped.
        /// </summary>
        private readonly List<(int Op, double Ms)> _measured = [];
        /// <summary>
        /// Runs on through warm-up and slices, so each slice takes up the cycle where the last one
        /// stopped.
        /// </summary>
        private int _turn;

        private Player(HttpClient http, int id, string token, int index, int itemsPerTable)
        {
            _http = http;
            string account = id.ToString(CultureInfo.InvariantCulture);
            _query = $"?Token={token}&Id={account}";
            // Built once and sent unchanged with every player upload, so only the inventory
            // differs from save to save.
            _playerForm =
            [
                new("Usuario_id", account), new("NickName", $"Jogador {index}"), new("Grana", "125000"),
                new("Energia", "40"), new("LimiteEnergia", "80"), new("FezTutorial", "S"),
            ];
            _account = account;
            _itemsPerTable = itemsPerTable;
        }

        public static async Task<Player> SignUpAsync(HttpClient http, int index, int itemsPerTable)
        {
            // The new GUID keeps addresses apart when several rigs sign up the same indexes on one
            // database.
            string email = $"bench{index}.{Guid.NewGuid():N}@example.com";
            const string password = "bench-password";
            (_, JsonElement registered) = await PostAsync(http, "AuthGame/criar_conta",
            [
                new("Email", email), new("Senha", password), new("DiaNascimento", "12"), new("MesNascimento", "5"),
                new("AnoNascimento", "1995"), new("ConcordaTermos", "S"),
            ]);
            (_, JsonElement login) = await PostAsync(http, "AuthGame", [new("Email", email), new("Senha", password)]);
            // The kinds are tested first: ReadAsync returns an undefined element for any status
            // but 200, and GetProperty would throw on that before the clearer message below.
            if (registered.ValueKind != JsonValueKind.Object || login.ValueKind != JsonValueKind.Object
                || !registered.GetProperty("status").GetBoolean() || !login.GetProperty("status").GetBoolean())
            {
                throw new InvalidOperationException("a bench account could not sign up");
            }
            // The id comes as a JSON string, hence the parse.
            var player = new Player(http, int.Parse(login.GetProperty("id").GetString()!, CultureInfo.InvariantCulture),
                login.GetProperty("token").GetString()!, index, itemsPerTable);
            // Downloads count as served only when there is something to download.
            if (await player.SendAsync(2) is not null || await player.SendAsync(3) is not null)
            {
                throw new InvalidOperationException("a bench account could not upload its progress");
            }
            return player;
        }

        public string? FirstError { get; private set; }

        public IEnumerable<double> LatenciesOf(int op) => _measured.Where(m => m.Op == op).Select(m => m.Ms);

        /// <summary>
        /// Stops at whichever limit comes first: the count (used by the warm-up), the deadline, or
        /// the shared budget (used by the measurement). The deadline is looked at only between
        /// requests, so one already sent is always finished.
        /// </summary>
        public async Task RunAsync(int count, List<double>? latencies, int[] errors, DateTime deadline, int[]? budget = null)
        {
            for (int i = 0; i < count && DateTime.UtcNow < deadline; i++)
            {
                // Each decrement takes one ticket. From a budget of 3 the players draw 2, 1 and 0
                // and send; whoever draws a negative number returns.
                if (budget is not null && Interlocked.Decrement(ref budget[0]) < 0)
                {
                    return;
                }
                // Gives 0, 1, 2, 3, 0 and so on, an even mix of the four operations.
                int op = _turn++ % Operations.Length;
                long started = Stopwatch.GetTimestamp();
                string? error;
                try
                {
                    error = await SendAsync(op);
                }
                catch (HttpRequestException e)
                {
                    // A failed connection becomes a counted error and the player goes on. Other
                    // exceptions, such as HttpClient's timeout, leave the method and end the
                    // bench.
                    error = e.Message;
                }
                // Covers more than the server's work: building the form, reading the body and
                // parsing the JSON are all inside.
                double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                // Only the player that moves the shared counter from 0 to 1 keeps its message.
                if (error is not null && Interlocked.Increment(ref errors[0]) == 1)
                {
                    FirstError = $"{Operations[op]}: {error}";
                }
                // Failed requests are sampled too; only the warm-up, which passes null, is not.
                if (latencies is not null)
                {
                    latencies.Add(ms);
                    _measured.Add((op, ms));
                }
            }
        }

        /// <summary>Sends one request; null when it was served as the game expects, else what went wrong.</summary>
        private async Task<string?> SendAsync(int op)
        {
            (HttpStatusCode status, JsonElement reply) = op switch
            {
                0 => await GetAsync("UserDataGame" + _query),
                1 => await GetAsync("UserDataGame/inventario" + _query),
                2 => await PostAsync(_http, "UserDataGame" + _query, _playerForm),
                _ => await PostAsync(_http, "UserDataGame/inventario" + _query, InventoryForm(_saves++)),
            };
            if (status != HttpStatusCode.OK)
            {
                return $"HTTP {(int)status}";
            }
            // A 200 is not enough: the reply must say it succeeded, and a download must carry a
            // non-empty text.
            bool served = reply.GetProperty("status").GetBoolean() && op switch
            {
                0 => reply.GetProperty("jogador").GetString() is { Length: > 0 },
                1 => reply.GetProperty("inventario").GetString() is { Length: > 0 },
                _ => true,
            };
            return served ? null : "refused";
        }

        private async Task<(HttpStatusCode, JsonElement)> GetAsync(string path)
        {
            using HttpResponseMessage response = await _http.GetAsync(path);
            return await ReadAsync(response);
        }

        /// <summary>
        /// Static because SignUpAsync posts before there is a player.
        /// </summary>
        private static async Task<(HttpStatusCode, JsonElement)> PostAsync(HttpClient http, string path, KeyValuePair<string, string>[] form)
        {
            using var content = new FormUrlEncodedContent(form);
            using HttpResponseMessage response = await http.PostAsync(path, content);
            return await ReadAsync(response);
        }

        private static async Task<(HttpStatusCode, JsonElement)> ReadAsync(HttpResponseMessage response)
        {
            // The body of any other status is not parsed; the caller gets an undefined element
            // with the code.
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return (response.StatusCode, default);
            }
            using JsonDocument document = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync());
            // The clone outlives the document, whose buffers are released when this method
            // returns.
            return (response.StatusCode, document.RootElement.Clone());
        }

        /// <summary>
        /// The six tables of one save. As in play, most items are as they were at the last save;
        /// the vehicles and rides have moved (a third of the items).
        /// </summary>
        private KeyValuePair<string, string>[] InventoryForm(int save) =>
        [
            new("Usuario_id", _account),
            .. Tables.Select(t => KeyValuePair.Create(t, Table(t, _itemsPerTable, t is "Veiculos" or "Atracoes" ? save : 0))),
        ];

        /// <summary>A table as the game uploads it, with poses and states that vary per item and per move.</summary>
        private static string Table(string table, int count, int moved)
        {
            var text = new StringBuilder();
            for (int i = 0; i < count; i++)
            {
                text.Append(i == 0 ? "[" : ", ");
                // The doubled dollar sign leaves single braces as JSON and fills in the doubled
                // ones. The invariant culture matters, since a decimal comma would break the JSON.
                // In save 3, vehicle 1 has posX 1 * 10.25 + 3 * 0.5 = 11.75; with moved at 0 it
                // stays at 10.25.
                text.Append(CultureInfo.InvariantCulture, $$"""
                    {"nome":"{{table}} {{i}}","id":"{{table}}V1_{{i}}","preco":{{1000 * i}},"nivel":{{i % 3}},"icone":{"instanceID":{{31000 + i}}},"item":{"instanceID":{{-52000 - i}}},"recursos":{{10 * i}},"durabilidade":{{50 - i}},"id_funcionario":{{i % 2}},"status_aberto_fechado":"{{(i % 2 == 0 ? "ABERTO" : "FECHADO")}}","status":{{i % 3}},"acao":{{i % 5}},"id_base":"BaseV1_0","local_vaga_base":{{i - 1}},"id_local":"LocalV1_{{i % 4}}","chegou_no_local":{{i % 2}},"posX":{{i * 10.25f + moved * 0.5f}},"posY":0.5,"posZ":{{-i * 3.125f}},"rotX":0,"rotY":{{i * 22.5f}},"rotZ":0}
                    """);
            }
            // A table without items is sent as an empty text, not as "[]".
            return count == 0 ? "" : text.Append(']').ToString();
        }
    }
}
