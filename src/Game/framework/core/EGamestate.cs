namespace Quelmo;

/// <summary>The game states. The numbers are stored in authored scene data, so they never change.</summary>
public enum EGamestate
{
    Loading = 1,
    Menu = 2,
    Game = 3,
    Pause = 4,
    Result = 10,
    Finish = 11,
    CurrencyShared = 100,
}
