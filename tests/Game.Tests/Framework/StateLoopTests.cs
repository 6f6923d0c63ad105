/*
 * Checks the loop that installs game systems, ticks them and moves between states, plus the state
 * machine on its own. Most tests build a small scene from recording systems, script state changes
 * with FrameAction, run some frames and compare the journal, whose entries have the form
 * "SysA.OnUpdate@2" with the frame last. The expected arrays fix both the order of calls and the
 * frame they fall in. The last two tests drive an FSMProcessor directly and use the scene just for
 * its log and frames.
 */
using Engine;
using Quelmo;
using static Game.Tests.Framework.FrameworkScene;

namespace Game.Tests.Framework;

public class StateLoopTests
{
    [Fact]
    public void Installation_SplitsSystemsByCapability_AndRunsThemInAuthoredOrder()
    {
        using var s = new FrameworkScene(() =>
        {
            Boot(EGamestate.Game);
            var game = State(EGamestate.Game, false);
            System<SysA>(game);
            System<InitOnly>(game);
            // A child without a system, which installation has to pass over.
            new SceneObject("not a system", game.Transform).AddComponent<FrameAction>();
            var inactive = System<SysC>(game, "inactive");
            // Switched off during the build, so SysC must be missing from every list below and
            // from GetSystem.
            inactive.SceneObject.SetActive(false);
            var two = System<UpdateOnly>(game, "two systems");
            // A second system on the same object is not picked up; UpdateOnly, added first, is the
            // one installed.
            two.SceneObject.AddComponent<SysD>();
            // Moved below another system's object, SysE is no longer a direct child of the state
            // and isn't installed.
            System<SysE>(game, "nested").Transform.SetParent(two.Transform, false);
            System<SysB>(game);
        }).Load();

        var state = Bootstrap.CurrentState!;
        Assert.Equal(EGamestate.Game, state.Type);
        Assert.Equal(new[] { "SysA", "InitOnly", "UpdateOnly", "SysB" }, state.Systems.Select(x => x!.GetType().Name));
        // Each list keeps the authored order and leaves out systems without the capability, so
        // UpdateOnly is missing here.
        Assert.Equal(new[] { "SysA", "InitOnly", "SysB" }, state.InitingSystem.Select(x => x.GetType().Name));
        Assert.Equal(new[] { "SysA", "SysB" }, state.DisposingSystem.Select(x => x.GetType().Name));
        Assert.Equal(new[] { typeof(SysA), typeof(InitOnly), typeof(UpdateOnly), typeof(SysB) }, Bootstrap.Systems.Keys);

        // Initialisation belongs to loading and runs in frame 0, before any frame has been run.
        Assert.Equal(new[] { "SysA.OnInit@0", "InitOnly.OnInit@0", "SysB.OnInit@0" }, Journal);
        Journal.Clear();
        s.Run(3); // frame time 1/60: fixed steps of 0.02 s fall in frames 2 and 3
        Assert.Equal(new[]
        {
            "SysA.OnFixedUpdate@2", "SysB.OnFixedUpdate@2",
            "SysA.OnUpdate@2", "UpdateOnly.OnUpdate@2", "SysB.OnUpdate@2",
            "SysA.OnFixedUpdate@3", "SysB.OnFixedUpdate@3",
            "SysA.OnUpdate@3", "UpdateOnly.OnUpdate@3", "SysB.OnUpdate@3",
        }, Journal);

        Assert.Same(Bootstrap.Systems[typeof(SysB)], Bootstrap.GetSystem<SysB>());
        Assert.Throws<KeyNotFoundException>(() => Bootstrap.GetSystem<SysC>());
        // Lookup needs the exact class: asking for the common base fails although two installed
        // systems derive from it.
        Assert.Throws<KeyNotFoundException>(() => Bootstrap.GetSystem<RecordingSystem>());
    }

    [Fact]
    public void AnActivatedState_IsNotTickedInItsActivationFrame_ButFromTheNextOn()
    {
        using var s = new FrameworkScene(() =>
        {
            Boot(EGamestate.Game);
            System<SysA>(State(EGamestate.Game, false, EGamestate.Finish));
            System<SysB>(State(EGamestate.Finish, true));
            // Fires before the bootstrap's tick, so in frame 5 neither the state being left nor
            // the new one gets OnUpdate.
            FrameAction.At(5, () => Bootstrap.ChangeGameState(EGamestate.Finish));
        }).Load();

        s.Run(7);
        // The state entered at load in frame 0 gets its first update in frame 2.
        Assert.Equal(new[] { "SysA.OnUpdate@2", "SysA.OnUpdate@3", "SysA.OnUpdate@4" }, Entries("SysA.OnUpdate"));
        Assert.Equal(new[] { "SysB.OnInit@5" }, Entries("SysB.OnInit"));
        Assert.Equal(new[] { "SysB.OnUpdate@6", "SysB.OnUpdate@7" }, Entries("SysB.OnUpdate"));
        // Takes the frame number after the '@' and checks that fixed steps, like updates, wait for
        // frame 6.
        Assert.All(Entries("SysB.OnFixedUpdate"), e => Assert.True(int.Parse(e.Split('@')[1]) >= 6, e + " ran in the activation frame"));
        Assert.NotEmpty(Entries("SysB.OnFixedUpdate"));
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        Assert.Equal(EGamestate.Game, Bootstrap.GetLastGamestate());
        Assert.Contains(s.Logs, e => e is { Level: LogLevel.Info, Message: "State changed to Finish!" });
    }

    [Fact]
    public void RestartingStates_ReinitAndDispose_NonRestartingOnesInitOnce_AndRefusalsReenterTheSameState()
    {
        using var s = new FrameworkScene(() =>
        {
            Boot(EGamestate.Game);
            System<SysA>(State(EGamestate.Game, false, EGamestate.Pause));
            // The second argument marks Pause as restarting: its system is initialised on each
            // entry and disposed on each exit, while Game's is initialised once.
            System<SysB>(State(EGamestate.Pause, true, EGamestate.Game));
            FrameAction.At(2, () => Bootstrap.ChangeGameState(EGamestate.Pause));
            FrameAction.At(3, () => Bootstrap.ChangeGameState(EGamestate.Game));
            FrameAction.At(4, () => Bootstrap.ChangeGameState(EGamestate.Pause));
            // Finish has no State object and isn't in Pause's allowed list, so this is the refused
            // request.
            FrameAction.At(6, () => Bootstrap.ChangeGameState(EGamestate.Finish));
        }).Load();
        Assert.Equal(default, Bootstrap.GetLastGamestate());

        s.Run(5);
        Assert.Equal(new[] { "SysA.OnInit@0" }, Entries("SysA.OnInit"));
        Assert.Empty(Entries("SysA.OnDispose"));
        Assert.Equal(new[] { "SysB.OnInit@2", "SysB.OnInit@4" }, Entries("SysB.OnInit"));
        Assert.Equal(new[] { "SysB.OnDispose@3" }, Entries("SysB.OnDispose"));

        Journal.Clear();
        s.Run(2);
        // Pause allows only Game: the request is refused, Pause is left and entered again
        Assert.Equal(new[] { "SysB.OnDispose@6", "SysB.OnInit@6", "SysB.OnUpdate@7" },
            Journal.Where(e => !e.Contains("Fixed")));
        Assert.Contains(s.Logs, e => e is { Level: LogLevel.Error, Message: "Not allowed transition from Pause to Finish!" });
        Assert.Equal(EGamestate.Pause, Bootstrap.GetCurrentGamestate());
        // Leaving and re-entering counts as a transition, so the last state is now Pause as well
        // and no longer Game.
        Assert.Equal(EGamestate.Pause, Bootstrap.GetLastGamestate());
        // Counts the changes in frames 2, 3 and 4; the refusal logs its error but no change
        // message.
        Assert.Equal(3, s.Logs.Count(e => e.Message.StartsWith("State changed to ", StringComparison.Ordinal)));
    }

    [Fact]
    public void SubStates_RunBeforeAndAfterTheirState_AndAStartOrderIsWalkedDuringBoot()
    {
        using var s = new FrameworkScene(() =>
        {
            var installer = Boot(EGamestate.Loading);
            // With the order list on, boot goes through Loading and on to Game within the load,
            // without waiting for a frame.
            installer.useArray = true;
            installer.gameStatesOrder.AddRange(new[] { EGamestate.Loading, EGamestate.Game });
            System<SysA>(State(EGamestate.Loading, true, EGamestate.Game));
            var game = State(EGamestate.Game, false);
            game.useAdditionalStates = true;
            // Sub-states listed here run before Game's own systems, and those in the end list run
            // after them, in list order.
            game.additionalStatesInTheBegining.Add(EGamestate.Menu);
            game.additionalStatesInTheEnd.AddRange(new[] { EGamestate.Pause, EGamestate.Result });
            System<SysB>(game);
            System<SysC>(game);
            System<SysD>(State(EGamestate.Menu, false));
            System<SysE>(State(EGamestate.Pause, false));
            System<SysF>(State(EGamestate.Result, false));
        }).Load();

        // Loading is restarting, so leaving it disposes SysA at once, before the systems of Game
        // and its sub-states are initialised.
        Assert.Equal(new[] { "SysA.OnInit@0", "SysA.OnDispose@0", "SysD.OnInit@0", "SysB.OnInit@0", "SysC.OnInit@0", "SysE.OnInit@0", "SysF.OnInit@0" }, Journal);
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
        Assert.Equal(default, Bootstrap.GetLastGamestate());
        Journal.Clear();
        s.Run(2);
        Assert.Equal(new[] { "SysD.OnUpdate@2", "SysB.OnUpdate@2", "SysC.OnUpdate@2", "SysE.OnUpdate@2", "SysF.OnUpdate@2" },
            Journal.Where(e => e.Contains(".OnUpdate")));
        Assert.Equal(new[] { EGamestate.Loading, EGamestate.Game, EGamestate.Menu, EGamestate.Pause, EGamestate.Result },
            Bootstrap.GameStates.Select(g => g.Type));
        // GameStates follows the order in which the states were built, so index 2 is Menu, which
        // comes first in Game's run order.
        Assert.Same(Bootstrap.GameStates[2], Bootstrap.CurrentState!.StatesIncludingSubstates[0]);
    }

    [Fact]
    public void StateMachine_SetStateKeepsTheFirst_EmptyTransitionsAllowNothing_AndUnknownKeysFailAfterTheMessage()
    {
        using var s = new FrameworkScene(() => { });
        var fsm = new FSMProcessor<EGamestate, string>();
        fsm.AddState(EGamestate.Menu, "menu", new List<EGamestate> { EGamestate.Game, EGamestate.Result });
        fsm.AddState(EGamestate.Game, "game", new List<EGamestate>());
        fsm.SetState(EGamestate.Menu);
        // Ignored, since a state is already set; SetState picks the starting state and is no way
        // to switch.
        fsm.SetState(EGamestate.Game);
        Assert.Equal("menu", fsm.State);

        // Result is allowed from Menu but was never added, so the check passes, the message is
        // logged and then the lookup throws. The current state and key stay as they were.
        Assert.Throws<KeyNotFoundException>(() => fsm.ChangeState(EGamestate.Result));
        Assert.Equal("menu", fsm.State);
        Assert.Equal(EGamestate.Menu, fsm.CurrentStateKey);
        Assert.Equal("State changed to Result!", s.Logs[^1].Message);

        fsm.ChangeState(EGamestate.Game);
        // Game has an empty transition list, so it can't even change to itself.
        fsm.ChangeState(EGamestate.Game);
        Assert.Equal("game", fsm.State);
        Assert.Equal("Not allowed transition from Game to Game!", s.Logs[^1].Message);
        Assert.Equal(LogLevel.Error, s.Logs[^1].Level);

        var locked = new FSMProcessor<EGamestate, string>(EGamestate.Loading, "loading", new List<string> { "Menu" });
        // Menu was never added, yet unlike the Result request above this call doesn't throw, and
        // "loading" stays current.
        locked.ChangeState(EGamestate.Menu);
        Assert.Equal("loading", locked.State);
        Assert.Equal(new[] { "loading" }, locked.GetAllStates());
    }

    [Fact]
    public void DelayedChange_HappensAfterTheRealTimeDelay_WhateverTheTimeScale()
    {
        using var s = new FrameworkScene(() => { });
        var fsm = new FSMProcessor<EGamestate, string>();
        fsm.AddState(EGamestate.Menu, "menu", new List<EGamestate> { EGamestate.Game });
        fsm.AddState(EGamestate.Game, "game", new List<EGamestate>());
        fsm.SetState(EGamestate.Menu);
        // With scaled time stopped, a delay counted in scaled time would never run out.
        Time.TimeScale = 0f;
        fsm.ChangeState(EGamestate.Game, 0.5f);
        Assert.Equal("menu", fsm.State);
        // At 1/60 s a frame, 29 frames make about 0.483 s, just short of the 0.5 s delay; the two
        // frames below bring it to about 0.517 s. Frame 30 lies right on the limit and isn't
        // checked, which keeps rounding out of the result.
        s.Run(29);
        Assert.Equal("menu", fsm.State);
        s.Run(2);
        Assert.Equal("game", fsm.State);
    }
}
