namespace Quelmo;

/// <summary>An action that can be run and taken back.</summary>
public interface ICommand
{
    void Execute();

    void Undo();
}
