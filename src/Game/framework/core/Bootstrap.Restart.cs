using Engine;

namespace Quelmo;

public sealed partial class Bootstrap
{
    /// <summary>
    /// Starts a new run: disposes every installed state (never-activated ones included), saves, clears the
    /// object pools and loads the scene with the given build index, whose boot then runs anew. Inside a frame
    /// the load takes effect at the end of that frame. An error from a dispose ends the restart there.
    /// </summary>
    public static void GameRestart(int sceneIndex)
    {
        var states = gameStates;
        for (int i = 0; i < states.Count; i++) states[i].Deactivate(true);
        SaveGame();
        FrameworkHooks.ClearPools();
        SceneManager.Load(sceneIndex);
    }
}
