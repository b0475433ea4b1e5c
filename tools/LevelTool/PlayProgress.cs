/*
 * Calls a play function for each level in turn and collects the results in the order of the list,
 * with a Spectre.Console progress bar around the loop when Fancy finds an interactive console.
 * Table prints such results afterwards. It writes to the console without asking Fancy, so that
 * check belongs to its caller.
 */
using System.Globalization;
using Spectre.Console;

namespace VoxelRunner.LevelTool;

/// <summary>On a terminal, a progress bar while levels are played and a table of them after; elsewhere nothing extra.</summary>
public static class PlayProgress
{
    /// <summary>True when the output is the console itself and a person watches it.</summary>
    public static bool Fancy(TextWriter output) =>
        ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive;

    /// <summary>
    /// Both branches give the same results; only the display differs. The bar's text reads the
    /// first level, so with a bar the list must not be empty.
    /// </summary>
    public static List<PlayResult> Run(IReadOnlyList<int> levels, Func<int, PlayResult> play, TextWriter output)
    {
        var results = new List<PlayResult>();
        if (!Fancy(output))
        {
            foreach (var n in levels) results.Add(play(n));
            return results;
        }
        AnsiConsole.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask($"Level {levels[0]}", maxValue: levels.Count);
                foreach (var n in levels)
                {
                    task.Description = $"Level {n} of {levels[0]}-{levels[^1]}";
                    results.Add(play(n));
                    // Counted after the level is played, so the bar shows finished levels: with
                    // four, each adds 25 %.
                    task.Increment(1);
                }
                task.Description = $"{levels.Count} levels played";
            });
        return results;
    }

    public static void Table(IReadOnlyList<PlayResult> results)
    {
        var c = CultureInfo.InvariantCulture;
        var table = new Table().RoundedBorder()
            .AddColumn("Level").AddColumn("Outcome").AddColumn(new TableColumn("Figure left").RightAligned())
            .AddColumn(new TableColumn("Cubes lost").RightAligned()).AddColumn(new TableColumn("Jumps").RightAligned())
            .AddColumn(new TableColumn("Errors").RightAligned()).AddColumn(new TableColumn("Seconds").RightAligned());
        foreach (var r in results)
        {
            // Green needs a finish without errors; a run that reached the boss but had exceptions
            // is shown in red.
            bool ok = r.Finished && r.Errors == 0;
            var outcome = r.Finished ? "reached the boss" : string.Create(c, $"stopped in {r.End} at z {r.Z:0.#}");
            // Spectre reads the cells as markup, hence the colour tags, and Escape for text that
            // might hold brackets.
            table.AddRow(
                r.Level.ToString(c),
                ok ? $"[green]{outcome}[/]" : $"[red]{Markup.Escape(outcome)}[/]",
                r.VoxelsLeft.ToString("P0", c),
                r.Hits.Sum(h => h.lost).ToString(c),
                r.Jumps.ToString(c),
                r.Errors == 0 ? "0" : $"[red]{r.Errors}[/]",
                r.Seconds.ToString("0.0", c));
        }
        AnsiConsole.Write(table);
    }
}
