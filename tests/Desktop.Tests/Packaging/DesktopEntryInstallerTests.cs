/*
 * Lays out a small release folder for each awkward name, runs the install script in it, and reads
 * the Exec line of the written entry back into arguments. The test passes only if that gives a
 * single argument, the full path of the game in that folder. ExecArguments is a strict reader that
 * fails on loose quoting instead of guessing, and Run starts both the script and, where there is
 * one, the validator.
 */
using System.Diagnostics;
using System.Text;

namespace VoxelDesktop.Tests;

/// <summary>The Linux release's menu entry, installed from folders with names that mean something to a shell or to the entry's own rules.</summary>
public class DesktopEntryInstallerTests
{
    static string RepoFile(params string[] parts)
    {
        // Climbs from the test binaries to the folder with the solution file, so the script, entry
        // and icon under test are the repository's own; with no such folder above, the null dir
        // throws below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "VoxelRunner.slnx"))) dir = dir.Parent;
        return Path.Combine([dir!.FullName, .. parts]);
    }

    [Fact]
    public async Task Exec_names_the_game_in_any_folder_and_the_entry_validates()
    {
        if (OperatingSystem.IsWindows()) return;
        string? validator = new[] { "/usr/bin/desktop-file-validate", "/usr/local/bin/desktop-file-validate" }.FirstOrDefault(File.Exists);
        // CI installs the validator; on a machine without it the quoting is still checked by reading Exec back
        using var root = new TempFolder("vr-entry-");
        string[] names = ["Games & Fun", "cost $HOME 100%", "say \"hi\"", @"back\slash", "tick`date`", "all & $x %f \" \\ ` end", "plain"];
        foreach (var name in names)
        {
            var folder = Path.Combine(root, name);
            Directory.CreateDirectory(Path.Combine(folder, "Assets", "Icon"));
            File.Copy(RepoFile("packaging", "linux", "install-desktop-entry.sh"), Path.Combine(folder, "install-desktop-entry.sh"));
            File.Copy(RepoFile("packaging", "linux", "voxel-runner.desktop"), Path.Combine(folder, "voxel-runner.desktop"));
            File.Copy(RepoFile("src", "Desktop", "Assets", "Icon", "VoxelRunner.png"), Path.Combine(folder, "Assets", "Icon", "VoxelRunner.png"));
            // The game is never started here, so a bare script header will do.
            File.WriteAllText(Path.Combine(folder, "VoxelRunner"), "#!/bin/sh\n");
            // Numbered by position, so the data path stays free of the odd characters and an entry
            // from an earlier round cannot be read by mistake.
            var data = Path.Combine(root, "data-" + names.ToList().IndexOf(name));

            var (code, output) = await Run("/bin/sh", [Path.Combine(folder, "install-desktop-entry.sh")], data);
            Assert.True(code == 0, $"{name}: {output}");
            var entry = Path.Combine(data, "applications", "voxel-runner.desktop");
            // Single also fails an entry that has no Exec line or more than one.
            var exec = File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
            Assert.Equal([Path.Combine(folder, "VoxelRunner")], ExecArguments(exec));
            if (validator is not null)
            {
                var (vcode, voutput) = await Run(validator, [entry], data);
                Assert.True(vcode == 0 && voutput.Trim() == "", $"{name}: {exec}: {voutput}");
            }
        }
    }

    /// <summary>
    /// What a launcher makes of an Exec value: the string value's escapes first (\\ \s \n \t \r), then the
    /// command line's quoting (a double-quoted argument in which \ escapes " ` $ and \), with %% a literal %.
    /// </summary>
    static List<string> ExecArguments(string value)
    {
        // The two passes must run in this order: a folder back\slash needs four backslashes in the
        // file, which this pass makes two and the quoting pass makes one.
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                char c = value[++i];
                s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
                if (c is not ('\\' or 's' or 'n' or 't' or 'r')) Assert.Fail($"'\\{c}' is no escape of a string value: {value}");
            }
            else s.Append(value[i]);
        }
        var line = s.ToString();
        var args = new List<string>();
        var arg = new StringBuilder();
        // any records that an argument has begun, even an empty one: "" yields an empty argument,
        // while a run of spaces yields none.
        bool quoted = false, any = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '"') { quoted = false; continue; }
                if (c == '\\')
                {
                    char n = line[++i];
                    Assert.True(n is '"' or '`' or '$' or '\\', $"'\\{n}' inside quotes: {line}");
                    arg.Append(n);
                    continue;
                }
                Assert.True(c is not ('`' or '$'), $"an unescaped '{c}' inside quotes: {line}");
            }
            else if (c == '"') { quoted = any = true; continue; }
            else if (c == ' ') { if (any) args.Add(arg.ToString()); arg.Clear(); any = false; continue; }
            else Assert.True(c is not ('\\' or '`' or '$' or '&' or '\''), $"a reserved '{c}' outside quotes: {line}");
            // Checked inside and outside quotes alike: 100%% gives 100%, while a single % as in %f
            // would be replaced by the launcher and fails.
            if (c == '%')
            {
                Assert.True(i + 1 < line.Length && line[i + 1] == '%', $"a field code in {line}");
                i++;
            }
            arg.Append(c);
            any = true;
        }
        Assert.False(quoted, $"an unclosed quote: {line}");
        if (any) args.Add(arg.ToString());
        return args;
    }

    static async Task<(int, string)> Run(string file, string[] args, string dataHome)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Sends the entry to the test's own folder instead of the user's real menu.
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(start)!;
        // Both streams are read while the process runs; waiting for the exit first could hang once
        // a pipe is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await output + await error);
    }
}
