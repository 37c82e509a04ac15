using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Caravana.Bench;

/// <summary>
/// Cores given to each side of a server measurement with <c>taskset</c>, so that two instances are
/// not measured while they and the load generator fight over the same cores: the load generator
/// (this process), each server instance, and the PostgreSQL backends get their own. What else runs
/// on the machine is not ours to move; <see cref="Busy"/> says how busy the cores were meanwhile.
/// </summary>
internal sealed class CoreLayout
{
    private CoreLayout(int[] generator, int[] first, int[] second, int[] postgres)
    {
        Generator = generator;
        First = first;
        Second = second;
        Postgres = postgres;
    }

    public int[] Generator { get; }
    public int[] First { get; }
    public int[] Second { get; }
    public int[] Postgres { get; }

    /// <summary>
    /// A layout of this machine's cores (at least 8): two fifths to the load generator, which must be
    /// able to send twice what one instance answers, a seventh to each instance, the rest to
    /// PostgreSQL (15 cores: 6, 2, 2, 5). Null where taskset is missing or the machine is too small.
    /// </summary>
    public static CoreLayout? ForThisMachine()
    {
        int n = Environment.ProcessorCount;
        if (n < 8 || !OperatingSystem.IsLinux() || Which("taskset") is null)
        {
            return null;
        }
        int gen = Math.Max(3, n * 2 / 5), each = Math.Max(1, n / 7);
        int[] Range(int from, int count) => Enumerable.Range(from, count).ToArray();
        return new CoreLayout(Range(0, gen), Range(gen, each), Range(gen + each, each), Range(gen + 2 * each, n - gen - 2 * each));
    }

    public static string List(int[] cores) => string.Join(',', cores);

    public override string ToString() =>
        $"load generator on cores {List(Generator)}, instance 1 on {List(First)}, instance 2 on {List(Second)}, PostgreSQL on {List(Postgres)}";

    /// <summary>Pins every thread of process <paramref name="pid"/> (and the threads it starts later) to <paramref name="cores"/>.</summary>
    public static bool Pin(int pid, int[] cores)
    {
        using var p = Process.Start(new ProcessStartInfo("taskset", ["-a", "-pc", List(cores), pid.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        });
        if (p is null)
        {
            return false;
        }
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>This process back on every core.</summary>
    public static void Unpin() => Pin(Environment.ProcessId, Enumerable.Range(0, Environment.ProcessorCount).ToArray());

    /// <summary>
    /// Pins the PostgreSQL server on this machine behind <paramref name="connectionString"/>: its
    /// postmaster (whose later backends inherit the cores) and the backends already running. False
    /// when the server is not a local process this user may move.
    /// </summary>
    public static async Task<bool> PinPostgresAsync(string connectionString, int[] cores)
    {
        int backend;
        await using (var c = new NpgsqlConnection(connectionString))
        {
            await c.OpenAsync();
            await using NpgsqlCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT pg_backend_pid()";
            backend = (int)(await cmd.ExecuteScalarAsync())!;
        }
        if (ParentOf(backend) is not { } postmaster || !Pin(postmaster, cores))
        {
            return false;
        }
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out int pid) && ParentOf(pid) == postmaster)
            {
                Pin(pid, cores);
            }
        }
        return true;
    }

    private static int? ParentOf(int pid)
    {
        try
        {
            // /proc/PID/stat: "pid (comm) state ppid …"; comm may hold spaces, so read after its ')'.
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            string[] rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(rest[1], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The machine's load average (1, 5, 15 minutes) as /proc/loadavg gives it.</summary>
    public static string LoadAverage()
    {
        try
        {
            return string.Join(" / ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>Per-core busy and total jiffies from /proc/stat, to tell how busy some cores were between two readings.</summary>
    public static Dictionary<int, (long busy, long total)> ReadCores()
    {
        var cores = new Dictionary<int, (long, long)>();
        foreach (string line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsDigit(line[3]))
            {
                continue;
            }
            string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            long[] v = f[1..].Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            long idle = v[3] + (v.Length > 4 ? v[4] : 0);
            cores[int.Parse(f[0][3..], CultureInfo.InvariantCulture)] = (v.Sum() - idle, v.Sum());
        }
        return cores;
    }

    /// <summary>How busy <paramref name="cores"/> were between two readings (0 to 1).</summary>
    public static double Busy(Dictionary<int, (long busy, long total)> before, Dictionary<int, (long busy, long total)> after, IEnumerable<int> cores)
    {
        long busy = 0, total = 0;
        foreach (int c in cores)
        {
            if (before.TryGetValue(c, out var b) && after.TryGetValue(c, out var a))
            {
                busy += a.busy - b.busy;
                total += a.total - b.total;
            }
        }
        return total == 0 ? 0 : busy / (double)total;
    }

    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
