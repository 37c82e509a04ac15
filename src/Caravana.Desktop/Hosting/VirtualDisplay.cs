using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Caravana.Desktop.Hosting;

/// <summary>
/// An X virtual frame buffer for machines without a screen (CI, benchmarks, window tests): started on
/// a free display number when DISPLAY is unset, stopped on dispose.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _process;

    private VirtualDisplay(string display, Process? process)
    {
        Display = display;
        _process = process;
    }

    /// <summary>The value for DISPLAY, for example ":91".</summary>
    public string Display { get; }
    public bool Owned => _process is not null;

    /// <summary>The current DISPLAY when there is one, otherwise a new Xvfb screen of the given size.</summary>
    public static VirtualDisplay Acquire(int width = 1280, int height = 720)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(existing)) return new VirtualDisplay(existing, null);
        return Start(width, height);
    }

    /// <summary>Starts Xvfb on the first free display number from 90.</summary>
    public static VirtualDisplay Start(int width, int height)
    {
        var xvfb = FindOnPath("Xvfb")
            ?? throw new InvalidOperationException(
                "Xvfb is not installed and DISPLAY is not set, so no window can open. Install it with " +
                "'apt-get install xvfb libgl1-mesa-dri' (or run under a desktop session).");
        for (int n = 90; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(xvfb, $":{n} -screen 0 {width}x{height}x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10))
            {
                if (p.HasExited) break; // display taken meanwhile: try the next number
                if (File.Exists($"/tmp/.X11-unix/X{n}") || Directory.Exists($"/tmp/.X11-unix/X{n}"))
                    return new VirtualDisplay($":{n}", p);
                Thread.Sleep(50);
            }
            if (!p.HasExited) { try { p.Kill(true); } catch (InvalidOperationException) { } }
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display from :90 to :199.");
    }

    public static string? FindOnPath(string exe)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, exe);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SysKill(int pid, int signal);

    /// <summary>Stops the server politely (so it removes its lock and socket), forcibly if it lingers.</summary>
    public void Dispose()
    {
        if (_process is null) return;
        try
        {
            if (!_process.HasExited)
            {
                try { SysKill(_process.Id, 15); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
                if (!_process.WaitForExit(3000))
                {
                    _process.Kill(true);
                    _process.WaitForExit(3000);
                }
            }
        }
        catch (InvalidOperationException) { /* already gone */ }
        _process.Dispose();
    }
}
