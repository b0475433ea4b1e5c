using System.Diagnostics;
using System.Text.Json;

namespace VoxelDesktop.Tests;

/// <summary>
/// The game as shipped, run headless with a seed and the demo player through level 1 into level 2, in several
/// processes at once: each must go through the same states and store the same player record. Separate processes
/// matter: memory layout and timing differ between them, not between two runs in one process.
/// </summary>
public sealed class DeterminismTests : IDisposable
{
    const int Runs = 4;
    readonly TempFolder root = new("vr-det-");

    public void Dispose()
    {
        root.Dispose();
    }

    sealed record Outcome(int ExitCode, List<string> States, string Record, string Output);

    static string AppPath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VoxelRunner.exe" : "VoxelRunner");

    async Task<Outcome> Play(int run)
    {
        var data = root.CreateSubdirectory("run" + run).FullName;
        var start = new ProcessStartInfo(AppPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--headless", "--autoplay", "--seed", "1", "--results", "1", "--frames", "6000", "--data-dir", data })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await p.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); throw; }
        var output = await stdout + await stderr;
        var states = output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("State changed to ", StringComparison.Ordinal)).ToList();
        var file = Path.Combine(data, "preferences.json");
        string record = "";
        if (File.Exists(file))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            record = doc.RootElement.GetProperty("strings").GetProperty("saveKey").GetString() ?? "";
        }
        return new Outcome(p.ExitCode, states, record, output);
    }

    [Fact]
    public async Task The_same_seed_plays_out_the_same_in_every_process()
    {
        var outcomes = await Task.WhenAll(Enumerable.Range(0, Runs).Select(Play));

        var first = outcomes[0];
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("State changed to Boss!", first.States);
        Assert.Equal("State changed to Start!", first.States[^1]);
        Assert.Contains("\"level\":1", first.Record);
        foreach (var o in outcomes.Skip(1))
        {
            Assert.Equal(first.States, o.States);
            Assert.Equal(first.Record, o.Record);
        }
    }
}
