/*
 * Runs the game server as a separate process that can be held to cores or killed, creates
 * throwaway PostgreSQL databases, and tests whether acknowledged uploads survive kills.
 * ServerProcess and PostgresDatabase serve both the comparison of one and two instances and
 * KillLoop. In each round KillLoop lets its accounts upload, kills the server, waits for the
 * uploaders to end, restarts the server on the same port and database, and then has every account
 * compare what was acknowledged with what is stored. Port and database must stay the same between
 * rounds, because the HTTP client and the accounts are kept.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Npgsql;

namespace Caravana.Bench;

public static partial class ServerBench
{
    /// <summary>The command-line server in a process of its own, as an operator runs it.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, Uri baseAddress)
        {
            _process = process;
            BaseAddress = baseAddress;
        }

        public Uri BaseAddress { get; }

        /// <param name="cores">Cores the process is held to (taskset), or null for any.</param>
        public static async Task<ServerProcess> StartAsync(string connectionString, int port = 0, int[]? cores = null)
        {
            // Zero picks a free port. The kill loop passes the earlier port instead, so that its
            // HTTP client's address stays valid after a restart.
            port = port == 0 ? FreePort() : port;
            // With cores the command becomes "taskset -c <list> dotnet …". taskset replaces itself
            // with the command it runs, so the process held here is the server either way.
            var start = new ProcessStartInfo(cores is null ? "dotnet" : "taskset") { UseShellExecute = false };
            if (cores is not null)
            {
                start.ArgumentList.Add("-c");
                start.ArgumentList.Add(CoreLayout.List(cores));
                start.ArgumentList.Add("dotnet");
            }
            // Each entry is passed as one argument, so a connection string with spaces or
            // semicolons needs no quoting. The server's DLL has to lie next to the bench's own.
            // The login limits are raised because all accounts sign up at once.
            foreach (string arg in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "Caravana.Server.dll"),
                "--Urls", $"http://127.0.0.1:{port}",
                "--Database:ConnectionString", connectionString,
                "--RateLimit:LoginPermitLimit", "1000000",
                "--RateLimit:RegistrationPermitLimit", "1000000",
                "--Logging:LogLevel:Default", "Warning",
            })
            {
                start.ArgumentList.Add(arg);
            }
            Process process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
            var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}"));
            // Used for the readiness checks only; the short timeout keeps a server that accepts
            // but does not answer from holding up the loop.
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
            // At 100 ms between tries, this waits about 30 seconds when connections are refused at
            // once, and longer when the checks run into their timeout.
            for (int i = 0; i < 300; i++)
            {
                try
                {
                    using HttpResponseMessage ready = await http.GetAsync("readyz");
                    // Any other status means the server is up but not ready, so the loop goes on.
                    if (ready.StatusCode == HttpStatusCode.OK)
                    {
                        return server;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                // A server that died during start-up will not become ready, so the wait ends
                // early.
                if (process.HasExited)
                {
                    break;
                }
                await Task.Delay(100);
            }
            // Ends the child before throwing, since the caller gets no object through which to
            // stop it.
            await server.DisposeAsync();
            throw new InvalidOperationException("the server process did not become ready");
        }

        /// <summary>Ends the process at once, as a crash or a power cut would.</summary>
        public void Kill()
        {
            // Killing a process that is already gone is allowed: the kill loop calls Kill and then
            // DisposeAsync, which calls it again.
            try
            {
                _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            // Returns only when the process is gone, so that the next server can take its port and
            // open its database.
            _process.WaitForExit();
        }

        /// <summary>
        /// There is no orderly shutdown: disposing is a kill as well.
        /// </summary>
        public ValueTask DisposeAsync()
        {
            Kill();
            _process.Dispose();
            return ValueTask.CompletedTask;
        }

        private static int FreePort()
        {
            // Port 0 lets the system choose. The listener is closed on return, which frees the
            // port for the server.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
    }

    /// <summary>A fresh database on the cluster, dropped afterwards.</summary>
    private sealed class PostgresDatabase : IAsyncDisposable
    {
        private readonly string _admin;
        private readonly string _name;

        private PostgresDatabase(string admin, string name)
        {
            _admin = admin;
            _name = name;
            // Keeps the host and credentials of the cluster's string, and replaces the database
            // and the pool limit.
            ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 200 }.ToString();
        }

        public string ConnectionString { get; }

        public static async Task<PostgresDatabase> CreateAsync(string admin)
        {
            // The name is lower-case letters, digits and underscores, so it can stand unquoted in
            // the SQL below.
            var database = new PostgresDatabase(admin, "caravana_bench_" + Guid.NewGuid().ToString("N")[..12]);
            await database.AdminAsync($"CREATE DATABASE {database._name}");
            return database;
        }

        public async ValueTask DisposeAsync()
        {
            // Closes this process's idle pooled connections. FORCE then ends sessions that are
            // still open, such as those left by a killed server, which would otherwise make the
            // drop fail.
            NpgsqlConnection.ClearAllPools();
            await AdminAsync($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)");
        }

        /// <summary>
        /// Connects with the cluster's own string, because PostgreSQL can't drop the database a
        /// session is connected to.
        /// </summary>
        private async Task AdminAsync(string sql)
        {
            await using var connection = new NpgsqlConnection(_admin);
            await connection.OpenAsync();
            await using NpgsqlCommand cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Uploads under repeated kills of the server process. Every upload carries its save generation
    /// and a money value derived from it; an upload counts as tried once the server acknowledged it,
    /// and as lost when, after the next restart, the account's stored generation is older.
    /// </summary>
    private static class KillLoop
    {
        /// <summary>
        /// Returns 0 if no acknowledged upload was lost, at least one was acknowledged and none was
        /// refused; otherwise 1.
        /// </summary>
        public static async Task<int> RunAsync(int kills, Load load, string? postgresAdmin)
        {
            string folder = Path.Combine(Path.GetTempPath(), "caravana-kill-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            // Without a cluster, the server gets a SQLite file in the folder above.
            PostgresDatabase? database = postgresAdmin is null ? null : await PostgresDatabase.CreateAsync(postgresAdmin);
            string connectionString = database?.ConnectionString ?? $"Data Source={Path.Combine(folder, "kill.db")}";
            ServerProcess server = await ServerProcess.StartAsync(connectionString);
            int port = server.BaseAddress.Port;
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
            long tried = 0, lost = 0, refused = 0;
            try
            {
                // Accounts sign up once and use the same token after every restart.
                Account[] accounts = await Task.WhenAll(Enumerable.Range(0, load.Clients).Select(i => Account.SignUpAsync(http, i)));
                // The fixed seed repeats the same sequence of delays in each run, though not the
                // same state of the server at the kill.
                var random = new Random(12345);
                for (int round = 0; round < kills; round++)
                {
                    using var stop = new CancellationTokenSource();
                    Task[] uploading = accounts.Select(a => a.UploadUntilAsync(http, stop.Token)).ToArray();
                    // Lets uploads run for 200 to 599 ms.
                    await Task.Delay(200 + random.Next(400));
                    // The kill comes before the stop signal, so that it hits uploads under way.
                    // All uploaders must then have ended before the restart, or a late one could
                    // reach the new server and change the lists while CheckAsync reads them.
                    server.Kill();
                    stop.Cancel();
                    await Task.WhenAll(uploading);
                    await server.DisposeAsync();
                    server = await ServerProcess.StartAsync(connectionString, port);
                    foreach (Account account in accounts)
                    {
                        (long t, long l) = await account.CheckAsync(http);
                        tried += t;
                        lost += l;
                        refused += account.TakeRefused();
                    }
                }
            }
            finally
            {
                // The server goes first, since it still uses the database and the folder removed
                // below.
                await server.DisposeAsync();
                if (database is not null)
                {
                    await database.DisposeAsync();
                }
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"server kill loop: {kills} kills of the server process during uploads ({(database is null ? "SQLite" : "PostgreSQL")}), {load.Clients} clients"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  acknowledged uploads: {tried} tried, {lost} lost ({refused} refused while running)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure server_kill_tried {tried}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure server_kill_lost {lost}"));
            // Requiring tried above zero keeps a run in which nothing was acknowledged from
            // passing just because nothing was lost.
            bool pass = lost == 0 && tried > 0 && refused == 0;
            Console.WriteLine(pass ? "server kill loop: PASS" : "server kill loop: FAIL");
            return pass ? 0 : 1;
        }

        private sealed class Account(int id, string token)
        {
            private readonly string _query = $"?Token={token}&Id={id}";
            /// <summary>
            /// Raised for each save and never reset, so generations grow across restarts and a
            /// larger stored one is always newer.
            /// </summary>
            private long _generation;
            private readonly List<long> _ackedPlayer = [], _ackedInventory = [];
            private long _refused;

            public static async Task<Account> SignUpAsync(HttpClient http, int index)
            {
                string email = $"kill{index}.{Guid.NewGuid():N}@example.com";
                await PostAsync(http, "AuthGame/criar_conta", [("Email", email), ("Senha", "kill-password"), ("DiaNascimento", "3"),
                    ("MesNascimento", "2"), ("AnoNascimento", "1991"), ("ConcordaTermos", "S")]);
                JsonElement login = await PostAsync(http, "AuthGame", [("Email", email), ("Senha", "kill-password")]);
                return new Account(int.Parse(login.GetProperty("id").GetString()!, CultureInfo.InvariantCulture), login.GetProperty("token").GetString()!);
            }

            /// <summary>
            /// Reads and resets, so each refusal enters the total once. Called between rounds, when
            /// no upload is running.
            /// </summary>
            public long TakeRefused()
            {
                long r = _refused;
                _refused = 0;
                return r;
            }

            /// <summary>
            /// Sends saves back to back until told to stop. The token is looked at only between
            /// saves and does not cancel requests; the killed server makes those fail.
            /// </summary>
            public async Task UploadUntilAsync(HttpClient http, CancellationToken stop)
            {
                while (!stop.IsCancellationRequested)
                {
                    // Raised before sending, so a save that fails uses up its number and the next
                    // can't be mistaken for it.
                    long g = ++_generation;
                    string gen = g.ToString(CultureInfo.InvariantCulture);
                    try
                    {
                        // Both uploads of one save, as the game sends them: one after the other without waiting.
                        Task<JsonElement> player = PostAsync(http, "UserDataGame" + _query, [("Usuario_id", id.ToString(CultureInfo.InvariantCulture)),
                            ("NickName", "Kill"), ("Grana", (g % 1_000_000).ToString(CultureInfo.InvariantCulture)), ("Energia", "1"),
                            ("LimiteEnergia", "10"), ("FezTutorial", "S"), ("geracao", gen)]);
                        Task<JsonElement> inventory = PostAsync(http, "UserDataGame/inventario" + _query, [("Usuario_id", id.ToString(CultureInfo.InvariantCulture)),
                            ("Bases", $$"""[{"id":"BaseV1_0","nome":"g{{gen}}"}]"""), ("geracao", gen)]);
                        // If the player upload throws, the inventory reply of this save is not
                        // looked at, so it is not counted even if the server acknowledged it.
                        Acknowledge(await player, _ackedPlayer, g);
                        Acknowledge(await inventory, _ackedInventory, g);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
                    {
                        // The server went away mid-request: not acknowledged, so not counted.
                        await Task.Delay(20, CancellationToken.None);
                    }
                }
            }

            /// <summary>
            /// A reply with status false counts as refused, not as lost, and any refusal fails the
            /// run.
            /// </summary>
            private void Acknowledge(JsonElement reply, List<long> acked, long g)
            {
                if (reply.GetProperty("status").GetBoolean())
                {
                    lock (acked)
                    {
                        acked.Add(g);
                    }
                }
                else
                {
                    Interlocked.Increment(ref _refused);
                }
            }

            /// <summary>The acknowledged uploads since the last check, and how many of them the stored copy no longer holds.</summary>
            public async Task<(long Tried, long Lost)> CheckAsync(HttpClient http)
            {
                JsonElement player = await GetAsync(http, "UserDataGame" + _query);
                JsonElement inventory = await GetAsync(http, "UserDataGame/inventario" + _query);
                // A missing generation reads as 0. Generations start at 1, so every acknowledged
                // upload then counts as lost.
                long playerGen = player.TryGetProperty("geracao", out JsonElement pg) ? pg.GetInt64() : 0;
                long inventoryGen = inventory.TryGetProperty("geracao", out JsonElement ig) ? ig.GetInt64() : 0;
                // The stored record must be the one its generation names, not a mix.
                bool playerWhole = playerGen == 0 || JsonDocument.Parse(player.GetProperty("jogador").GetString()!).RootElement
                    .GetProperty("Grana").GetInt64() == playerGen % 1_000_000;
                // The quotes are part of the search, so generation 1 does not match "g12".
                bool inventoryWhole = inventoryGen == 0 || inventory.GetProperty("inventario").GetString()!.Contains($"\"g{inventoryGen}\"", StringComparison.Ordinal);
                long tried = _ackedPlayer.Count + _ackedInventory.Count;
                // With 1 to 5 acknowledged and 4 stored, one is lost. With 6 stored, none is: the
                // server may have saved an upload whose reply never arrived. If the record doesn't
                // match its own generation, all acknowledged uploads of that kind count as lost.
                long lost = _ackedPlayer.Count(g => g > playerGen || !playerWhole) + _ackedInventory.Count(g => g > inventoryGen || !inventoryWhole);
                // Each acknowledgement is checked once, after the kill that followed it.
                _ackedPlayer.Clear();
                _ackedInventory.Clear();
                return (tried, lost);
            }

            /// <summary>
            /// An error status throws, and CheckAsync does not catch it, so a failed download ends
            /// the kill loop instead of counting as a loss.
            /// </summary>
            private static async Task<JsonElement> GetAsync(HttpClient http, string path)
            {
                using HttpResponseMessage response = await http.GetAsync(path);
                response.EnsureSuccessStatusCode();
                return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            }
        }

        /// <summary>
        /// An error status throws HttpRequestException, which UploadUntilAsync treats like a broken
        /// connection: neither acknowledged nor refused.
        /// </summary>
        private static async Task<JsonElement> PostAsync(HttpClient http, string path, (string, string)[] form)
        {
            using var content = new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
            using HttpResponseMessage response = await http.PostAsync(path, content);
            response.EnsureSuccessStatusCode();
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }
    }
}
