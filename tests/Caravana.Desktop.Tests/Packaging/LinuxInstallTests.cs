using System.Diagnostics;
using System.Text;

namespace Caravana.Desktop.Tests.Packaging;

/// <summary>
/// The Linux archive's install.sh and uninstall.sh, run on a package folder whose game is a stand-in
/// that records how it was started, in a temporary home: the menu entry must start the installed
/// game by its absolute path however odd the home folder's name, and uninstalling must leave the
/// saves. (CI runs the same scripts on the real published game.)
/// </summary>
public sealed class LinuxInstallTests
{
    public static TheoryData<string> Homes => new() { "ana", "Ana Maria", "odd \"q\" $HOME 100% \\x" };

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_menu_entry_starts_the_installed_game_and_uninstalling_keeps_the_saves(string homeName)
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Directory.CreateTempSubdirectory("caravana-install-").FullName;
        try
        {
            string home = Path.Combine(root, homeName);
            Directory.CreateDirectory(home);
            string package = FakePackage(Path.Combine(root, "caravana-1.0-linux-x64"));
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null };

            Sh(Path.Combine(package, "install.sh"), env);
            Sh(Path.Combine(package, "install.sh"), env); // again, over the first: an upgrade
            string data = Path.Combine(home, ".local", "share");
            string game = Path.Combine(data, "caravana-game");
            var entry = File.ReadAllLines(Path.Combine(data, "applications", "caravana.desktop"))
                .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

            Assert.Equal("caravana", entry["Icon"]);
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "caravana.png")));
            Assert.Equal(Path.Combine(game, "caravana"), Unescape(entry["TryExec"]));
            string[] exec = ExecArguments(entry["Exec"]);
            Assert.Equal(new[] { Path.Combine(game, "caravana") }, exec);

            // Started as a menu starts it: the Exec line's program, no shell, from another folder.
            var started = Run(exec[0], new[] { "--scene", "Menu" }, env, workingDirectory: root);
            Assert.True(started.code == 0, started.output);
            Assert.Equal($"{game}/Caravana.Desktop --scene Menu", File.ReadAllText(Path.Combine(game, "started.txt")).Trim());

            string saves = Path.Combine(data, "Caravana");
            Directory.CreateDirectory(saves);
            File.WriteAllText(Path.Combine(saves, "caravana.db"), "progress");
            Sh(Path.Combine(game, "uninstall.sh"), env);

            Assert.False(Directory.Exists(game));
            Assert.False(File.Exists(Path.Combine(data, "applications", "caravana.desktop")));
            Assert.False(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "caravana.png")));
            Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "caravana")));
            Assert.Equal("progress", File.ReadAllText(Path.Combine(saves, "caravana.db")));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>The archive's folder with a stand-in game that writes how it was started beside itself.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static string FakePackage(string dir)
    {
        Directory.CreateDirectory(dir);
        string repo = RepositoryRoot();
        foreach (var f in new[] { "caravana", "caravana.desktop", "install.sh", "uninstall.sh" })
            File.Copy(Path.Combine(repo, "packaging", "linux", f), Path.Combine(dir, f));
        File.Copy(Path.Combine(repo, "packaging", "icons", "caravana.png"), Path.Combine(dir, "caravana.png"));
        File.WriteAllText(Path.Combine(dir, "Caravana.Desktop"), "#!/bin/sh\necho \"$0 $*\" > \"$(dirname \"$0\")/started.txt\"\n");
        foreach (var f in new[] { "caravana", "install.sh", "uninstall.sh", "Caravana.Desktop" })
            File.SetUnixFileMode(Path.Combine(dir, f), (UnixFileMode)0b111_101_101);
        return dir;
    }

    /// <summary>A desktop entry's string value with its escapes (\\, \s, \n, \t, \r) read.</summary>
    private static string Unescape(string value)
    {
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            char c = value[++i];
            s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
        }
        return s.ToString();
    }

    /// <summary>The program and arguments of an Exec value, read as the desktop entry format says (no field codes here).</summary>
    private static string[] ExecArguments(string value)
    {
        string text = Unescape(value);
        var args = new List<string>();
        var current = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted && c == '\\' && i + 1 < text.Length) { current.Append(text[++i]); continue; }
            if (c == '"') { quoted = !quoted; any = true; continue; }
            if (c == '%' && i + 1 < text.Length && text[i + 1] == '%') { current.Append('%'); i++; any = true; continue; }
            if (c == ' ' && !quoted)
            {
                if (any) args.Add(current.ToString());
                current.Clear();
                any = false;
                continue;
            }
            current.Append(c);
            any = true;
        }
        Assert.False(quoted, $"unbalanced quotes in Exec={value}");
        if (any) args.Add(current.ToString());
        return args.ToArray();
    }

    private static void Sh(string script, IReadOnlyDictionary<string, string?> env)
    {
        var r = Run("/bin/sh", new[] { script }, env, workingDirectory: Path.GetTempPath());
        Assert.True(r.code == 0, $"{Path.GetFileName(script)} failed:\n{r.output}");
    }

    private static (int code, string output) Run(string program, string[] args, IReadOnlyDictionary<string, string?> env, string workingDirectory)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Caravana.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository (Caravana.sln) is not above the tests");
    }
}
