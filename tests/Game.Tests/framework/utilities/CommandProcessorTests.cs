/*
 * Checks through commands that log their calls that CommandProcessor executes on Process and
 * undoes in first-in order.
 */
using Tobrin;

namespace VoxelRunner.Game.Tests.Framework;

public class CommandProcessorTests
{
    sealed class Step(List<string> log, string id) : ICommand
    {
        public void Execute() => log.Add(id + "+");
        public void Undo() => log.Add(id + "-");
    }

    [Fact]
    public void CommandProcessor_runs_at_once_and_undoes_the_oldest_first()
    {
        var log = new List<string>();
        var p = new CommandProcessor(1);
        // Undo with nothing processed must be harmless and leave no log entry.
        p.Undo();
        foreach (var id in new[] { "c1", "c2", "c3" }) p.Process(new Step(log, id));
        p.Undo();
        p.Undo();
        Assert.Equal(["c1+", "c2+", "c3+", "c1-", "c2-"], log);
    }
}
