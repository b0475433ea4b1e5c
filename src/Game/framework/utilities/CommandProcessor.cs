namespace Tobrin;

public interface ICommand
{
    void Execute();
    void Undo();
}

/// <summary>Runs commands and undoes them oldest first (a queue, not a stack).</summary>
public sealed class CommandProcessor(int maxCount)
{
    /// <summary>maxCount is only the initial capacity; no limit is enforced.</summary>
    readonly Queue<ICommand> commands = new(maxCount);

    public int Count => commands.Count;

    public void Process(ICommand command)
    {
        commands.Enqueue(command);
        command.Execute();
    }

    public void Undo()
    {
        if (commands.TryDequeue(out var oldest)) oldest.Undo();
    }
}
