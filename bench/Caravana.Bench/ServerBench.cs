using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Caravana.Server;
using Microsoft.Extensions.Logging;

namespace Caravana.Bench;

/// <summary>
/// Load on the game server in this process, over loopback HTTP with a fresh SQLite file: a few
/// logged-in players download and upload their player record and inventory as fast as the server
/// answers. Prints throughput, p50/p99 latency and errors against the targets, and returns 0 on PASS.
/// Arguments: --clients N (8), --requests N (20000), --seconds S (10, a cap), --items N per table (8).
/// </summary>
public static class ServerBench
{
    private const double TargetRequestsPerSecond = 2000;
    private const double TargetP99Ms = 20;
    // The server's code is compiled by the JIT in tiers as it runs; measure it warm.
    private const int WarmUpRequestsPerClient = 1000;

    private static readonly string[] Tables = ["Personagens", "Bases", "Locais", "Veiculos", "Atracoes", "Reboques"];
    private static readonly string[] Operations = ["GET player", "GET inventory", "POST player", "POST inventory"];

    public static async Task<int> RunAsync(string[] args)
    {
        int clients = Arg(args, "--clients", 8);
        int requests = Arg(args, "--requests", 20_000);
        int seconds = Arg(args, "--seconds", 10);
        int itemsPerTable = Arg(args, "--items", 8);

        string folder = Path.Combine(Path.GetTempPath(), "caravana-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await using RunningServer server = await CaravanaServer.StartAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(folder, "bench.db"),
                LoginPermitLimit = 1_000_000,
                Logging = logging => logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning),
            });
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients })
            {
                BaseAddress = server.BaseAddress,
            };

            Player[] players = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Player.SignUpAsync(http, i, itemsPerTable)));
            var warmUpErrors = new int[1];
            await Task.WhenAll(players.Select(p => p.RunAsync(WarmUpRequestsPerClient, null, warmUpErrors, DateTime.MaxValue)));

            var remaining = new int[] { requests };
            var errors = new int[1];
            DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
            var latencies = new List<double>[clients];
            long started = Stopwatch.GetTimestamp();
            await Task.WhenAll(players.Select((p, i) => p.RunAsync(int.MaxValue, latencies[i] = new List<double>(requests / clients + 16),
                errors, deadline, remaining)));
            double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;

            return Report(clients, itemsPerTable, players, latencies, errors[0] + warmUpErrors[0], elapsed);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int Report(int clients, int itemsPerTable, Player[] players, List<double>[] latencies, int errors, double elapsed)
    {
        double[] all = latencies.SelectMany(l => l).Order().ToArray();
        double rate = all.Length / elapsed;
        double p50 = Percentile(all, 0.50), p99 = Percentile(all, 0.99);
        bool pass = rate >= TargetRequestsPerSecond && p99 <= TargetP99Ms && errors == 0;

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"server: {clients} clients, {itemsPerTable * Tables.Length} items per inventory, SQLite (WAL) on loopback"));
        Console.WriteLine(string.Create(c, $"  {all.Length} requests in {elapsed:0.00} s"));
        for (int op = 0; op < Operations.Length; op++)
        {
            double[] mine = players.SelectMany(p => p.LatenciesOf(op)).Order().ToArray();
            Console.WriteLine(string.Create(c,
                $"  {Operations[op],-15} n={mine.Length,6}  p50 {Percentile(mine, 0.50),6:0.00} ms  p99 {Percentile(mine, 0.99),6:0.00} ms"));
        }
        Console.WriteLine(string.Create(c, $"  throughput {rate:0} req/s (target >= {TargetRequestsPerSecond:0})"));
        Console.WriteLine(string.Create(c, $"  latency p50 {p50:0.00} ms, p99 {p99:0.00} ms (target p99 <= {TargetP99Ms:0})"));
        Console.WriteLine(string.Create(c, $"  errors {errors} (target 0)"));
        foreach (string first in players.Select(p => p.FirstError).OfType<string>().Take(3))
        {
            Console.WriteLine("    e.g. " + first);
        }
        Console.WriteLine(pass ? "server bench: PASS" : "server bench: FAIL");
        return pass ? 0 : 1;
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static int Arg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : fallback;
    }

    /// <summary>One logged-in player sending the four user-data requests in turn, one at a time.</summary>
    private sealed class Player
    {
        private readonly HttpClient _http;
        private readonly string _query;
        private readonly KeyValuePair<string, string>[] _playerForm;
        private readonly string _account;
        private readonly int _itemsPerTable;
        private int _saves;
        private readonly List<(int Op, double Ms)> _measured = [];
        private int _turn;

        private Player(HttpClient http, int id, string token, int index, int itemsPerTable)
        {
            _http = http;
            string account = id.ToString(CultureInfo.InvariantCulture);
            _query = $"?Token={token}&Id={account}";
            _playerForm =
            [
                new("Usuario_id", account), new("NickName", $"Jogador {index}"), new("Grana", "125000"),
                new("Energia", "80"), new("LimiteEnergia", "100"), new("FezTutorial", "S"),
            ];
            _account = account;
            _itemsPerTable = itemsPerTable;
        }

        public static async Task<Player> SignUpAsync(HttpClient http, int index, int itemsPerTable)
        {
            string email = $"bench{index}.{Guid.NewGuid():N}@example.com";
            const string password = "bench-password";
            (_, JsonElement registered) = await PostAsync(http, "AuthGame/criar_conta",
            [
                new("Email", email), new("Senha", password), new("DiaNascimento", "12"), new("MesNascimento", "5"),
                new("AnoNascimento", "1995"), new("ConcordaTermos", "S"),
            ]);
            (_, JsonElement login) = await PostAsync(http, "AuthGame", [new("Email", email), new("Senha", password)]);
            if (registered.ValueKind != JsonValueKind.Object || login.ValueKind != JsonValueKind.Object
                || !registered.GetProperty("status").GetBoolean() || !login.GetProperty("status").GetBoolean())
            {
                throw new InvalidOperationException("a bench account could not sign up");
            }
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

        public async Task RunAsync(int count, List<double>? latencies, int[] errors, DateTime deadline, int[]? budget = null)
        {
            for (int i = 0; i < count && DateTime.UtcNow < deadline; i++)
            {
                if (budget is not null && Interlocked.Decrement(ref budget[0]) < 0)
                {
                    return;
                }
                int op = _turn++ % Operations.Length;
                long started = Stopwatch.GetTimestamp();
                string? error;
                try
                {
                    error = await SendAsync(op);
                }
                catch (HttpRequestException e)
                {
                    error = e.Message;
                }
                double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                if (error is not null && Interlocked.Increment(ref errors[0]) == 1)
                {
                    FirstError = $"{Operations[op]}: {error}";
                }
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

        private static async Task<(HttpStatusCode, JsonElement)> PostAsync(HttpClient http, string path, KeyValuePair<string, string>[] form)
        {
            using var content = new FormUrlEncodedContent(form);
            using HttpResponseMessage response = await http.PostAsync(path, content);
            return await ReadAsync(response);
        }

        private static async Task<(HttpStatusCode, JsonElement)> ReadAsync(HttpResponseMessage response)
        {
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return (response.StatusCode, default);
            }
            using JsonDocument document = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync());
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
                text.Append(CultureInfo.InvariantCulture, $$"""
                    {"nome":"{{table}} {{i}}","id":"{{table}}V1_{{i}}","preco":{{1000 * i}},"nivel":{{i % 3}},"icone":{"instanceID":{{31000 + i}}},"item":{"instanceID":{{-52000 - i}}},"recursos":{{10 * i}},"durabilidade":{{50 - i}},"id_funcionario":{{i % 2}},"status_aberto_fechado":"{{(i % 2 == 0 ? "ABERTO" : "FECHADO")}}","status":{{i % 3}},"acao":{{i % 5}},"id_base":"BaseV1_0","local_vaga_base":{{i - 1}},"id_local":"LocalV1_{{i % 4}}","chegou_no_local":{{i % 2}},"posX":{{i * 10.25f + moved * 0.5f}},"posY":0.5,"posZ":{{-i * 3.125f}},"rotX":0,"rotY":{{i * 22.5f}},"rotZ":0}
                    """);
            }
            return count == 0 ? "" : text.Append(']').ToString();
        }
    }
}
