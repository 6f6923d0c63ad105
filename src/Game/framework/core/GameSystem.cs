using Engine;

namespace Quelmo;

/// <summary>
/// Base of every game system. Systems get no engine ticks for their work: their state calls them through
/// the capability interfaces. The three shared records are injected once per scene start, after every
/// component has started and before the first <see cref="IIniting.OnInit"/>, so they are still empty in a
/// system's own Awake and Start.
/// </summary>
public abstract class GameSystem : Behaviour
{
    public PlayerData player = null!;
    public GameConfig config = null!;
    public GameData game = null!;
}

/// <summary>A game system that drives one screen, looked up by its class when the system starts.</summary>
public abstract class GameSystemWithScreen<T> : GameSystem where T : UIScreen
{
    protected T screen = null!;

    /// <summary>Derived systems that override this must call it: the screen lookup happens here.</summary>
    protected override void Start() => screen = UIManager.GetUIScreen<T>();
}
