namespace Quelmo;

/// <summary>
/// Runs commands and remembers them in a first-in-first-out queue: <see cref="Undo"/> takes back the oldest
/// remembered command first. Undone commands are forgotten; there is no redo. One thread only.
/// </summary>
public sealed class CommandProcessor
{
    readonly Queue<ICommand> commands;

    /// <summary>maxCount only reserves room; the queue is not limited to it.</summary>
    public CommandProcessor(int maxCount)
    {
        commands = new Queue<ICommand>(maxCount);
    }

    /// <summary>Remembers the command, then runs it: one whose Execute fails stays remembered.</summary>
    public void Process(ICommand command)
    {
        commands.Enqueue(command);
        command.Execute();
    }

    /// <summary>Undoes the oldest remembered command; nothing when none is left.</summary>
    public void Undo()
    {
        if (!commands.TryDequeue(out var command)) return;
        command.Undo();
    }
}
