/*
 * Builds a "States" object with one child per game state and, under each, one child per system, so
 * the order of the calls in Build is the order in the hierarchy. State returns its setuper, which
 * System then uses as the parent.
 */
using Engine;
using Quelmo;

namespace TurretRoad.Content;

/// <summary>The state setups and their systems, in the order the systems are initialised and run.</summary>
internal static class States
{
    public static void Build(SceneRefs refs)
    {
        var states = new SceneObject("States");
        var game = State(states.Transform, EGamestate.Game, isRestarting: false, EGamestate.Finish);
        System<LevelLabelSystem>(game);
        var finish = State(states.Transform, EGamestate.Finish, isRestarting: true);
        System<ResultRestartSystem>(finish);
    }

    /// <summary>
    /// Without allowed arguments the params array is empty, so Finish ends up with no transitions,
    /// while Game lists Finish.
    /// </summary>
    static GameStateSetuper State(Transform parent, EGamestate type, bool isRestarting, params EGamestate[] allowed)
    {
        var setup = new SceneObject("State " + type, parent).AddComponent<GameStateSetuper>();
        setup.type = type;
        setup.isRestarting = isRestarting;
        setup.allowedTransitions.AddRange(allowed);
        return setup;
    }

    static T System<T>(GameStateSetuper state) where T : GameSystem, new() =>
        new SceneObject(typeof(T).Name, state.Transform).AddComponent<T>();
}
