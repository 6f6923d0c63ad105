namespace Quelmo;

/// <summary>Marks a game system. A system is called by its state through the capabilities it implements.</summary>
public interface IGameSystem;

/// <summary>Called when the system's state is activated (once per scene unless the state restarts).</summary>
public interface IIniting : IGameSystem
{
    void OnInit();
}

/// <summary>Called once per frame tick while the system's state is current, from the frame after its activation.</summary>
public interface IUpdating : IGameSystem
{
    void OnUpdate();
}

/// <summary>Called once per fixed tick while the system's state is current, from the frame after its activation.</summary>
public interface IFixedUpdating : IGameSystem
{
    void OnFixedUpdate();
}

/// <summary>Called when a restarting state is left, and for every system when the game restarts.</summary>
public interface IDisposing : IGameSystem
{
    void OnDispose();
}
