/*
 * Checks how UIManager registers, finds, opens and closes screens, and how the game states drive
 * it. Scene builds three screens, a shared background image and an object that one screen hides on
 * opening and another shows on closing; Fixture hands these to the test. Entering a state closes
 * the other screens, opens its own and then any additional ones. The tests look at active flags
 * and at the background's colour and sprite after each step.
 */
using Engine;
using Engine.UI;
using Quelmo;
using static Game.Tests.Framework.FrameworkScene;

namespace Game.Tests.Framework;

public class ScreenTests
{
    public sealed class PlayScreen : UIScreen;

    public sealed class ResultScreen : UIScreen;

    public sealed class PlayHud : GameSystemWithScreen<PlayScreen>, IIniting
    {
        public PlayScreen? SeenAtInit;

        public void OnInit() => SeenAtInit = screen;
    }

    /// <summary>
    /// Filled while the scene is being built, so its members are null until Scene has returned.
    /// </summary>
    sealed class Fixture
    {
        public UIScreen menu = null!;
        public PlayScreen play = null!;
        public ResultScreen result = null!;
        public Image background = null!;
        public SceneObject shared = null!;
        public PlayHud hud = null!;
    }

    static FrameworkScene Scene(Fixture f) => new FrameworkScene(() =>
    {
        Boot(EGamestate.Game);
        var ui = new SceneObject("UI");
        f.background = new SceneObject("Background", ui.Transform).AddComponent<Image>();
        ui.AddComponent<UIManager>().backgroundScreen = f.background;
        f.menu = Screen<UIScreen>(EGamestate.Menu, ui.Transform);
        f.play = Screen<PlayScreen>(EGamestate.Game, ui.Transform);
        f.result = Screen<ResultScreen>(EGamestate.Finish, ui.Transform);
        f.play.useBackground = true;
        f.play.backgroundColor = Color.Red;
        f.result.backgroundColor = Color.Blue;
        f.result.backgroundSprite = new Sprite("panel", Color.Gray);
        f.shared = new SceneObject("Shared", ui.Transform);
        f.play.elementsToHideOnOpen.Add(f.shared);
        // The play screen hides this object and closing the result screen shows it, so its final
        // flag reveals which of the two ran last.
        f.result.elementsToShowOnHide.Add(f.shared);

        var game = State(EGamestate.Game, false, EGamestate.Finish);
        // Makes Menu open together with Game although no State object exists for Menu; a screen
        // alone is enough.
        game.useAdditionalScreens = true;
        game.additionalScreens.Add(EGamestate.Menu);
        f.hud = System<PlayHud>(game);
        State(EGamestate.Finish, true);
    }).Load();

    [Fact]
    public void ScreensAreFoundByState_AndDerivedOnesByTheirExactClass()
    {
        var f = new Fixture();
        using var s = Scene(f);
        Assert.Same(f.menu, UIManager.GetUIScreen(EGamestate.Menu));
        Assert.Same(f.play, UIManager.GetUIScreen(EGamestate.Game));
        Assert.Same(f.play, UIManager.GetUIScreen<PlayScreen>());
        // The menu screen is a plain UIScreen and can be found by its state only, since lookup by
        // class covers derived screens.
        Assert.Throws<KeyNotFoundException>(() => UIManager.GetUIScreen<UIScreen>());
        Assert.Throws<KeyNotFoundException>(() => UIManager.GetUIScreen(EGamestate.Pause));
        Assert.Throws<KeyNotFoundException>(() => UIManager.OpenScreenAdditionaly(EGamestate.Pause));
        // The screen field of a GameSystemWithScreen is already set when OnInit runs.
        Assert.Same(f.play, f.hud.SeenAtInit);
        // The screen member is the first child object, the visual root, so opening and closing
        // toggles that child.
        Assert.Equal("Root", f.play.screen!.Name);
    }

    [Fact]
    public void StatesOpenTheirScreens_CloseTheOthers_AndSetTheBackground()
    {
        var f = new Fixture();
        using var s = Scene(f);
        // entering Game: its own screen, then its additional Menu screen on top
        Assert.True(f.play.screen!.ActiveSelf);
        Assert.True(f.menu.screen!.ActiveSelf);
        Assert.False(f.result.screen!.ActiveSelf);
        Assert.False(f.shared.ActiveSelf, "all closes run before the open, so the hide list wins");
        Assert.True(f.background.SceneObject.ActiveSelf);
        Assert.Equal(Color.Red, f.background.Color);
        Assert.Null(f.background.Sprite);

        Bootstrap.ChangeGameState(EGamestate.Finish);
        Assert.True(f.result.screen.ActiveSelf);
        Assert.False(f.play.screen.ActiveSelf);
        Assert.False(f.menu.screen.ActiveSelf);
        Assert.False(f.background.SceneObject.ActiveSelf, "a screen without background hides it");
        // Colour and sprite are still applied while the background object is hidden.
        Assert.Equal(Color.Blue, f.background.Color);
        Assert.Equal("panel", f.background.Sprite!.Name);

        UIManager.OpenScreenAdditionaly(EGamestate.Game);
        // Opening an already open screen a second time must do no harm, and the result screen
        // stays open beside it.
        UIManager.OpenScreenAdditionaly(EGamestate.Game);
        Assert.True(f.play.screen.ActiveSelf);
        UIManager.CloseScreen(EGamestate.Finish);
        Assert.False(f.result.screen.ActiveSelf);
        // Opening the play screen hid the shared object; closing the result screen brings it back.
        Assert.True(f.shared.ActiveSelf);

        // Pause has no screen. Here that isn't an error, unlike in OpenScreenAdditionaly:
        // everything closes and nothing opens.
        UIManager.OpenScreen(EGamestate.Pause);
        Assert.False(f.play.screen.ActiveSelf || f.menu.screen.ActiveSelf || f.result.screen.ActiveSelf);
        // Still the result screen's blue, although the play screen with its red was opened
        // additionally in between.
        Assert.Equal(Color.Blue, f.background.Color);

        UIManager.ChangeBackground(null);
        Assert.Equal(Color.White, f.background.Color);
    }

    [Fact]
    public void TwoScreensForOneState_AreReportedAtRegistration()
    {
        using var s = new FrameworkScene(() =>
        {
            new SceneObject("UI").AddComponent<UIManager>();
            // The object is renamed after the component is added, yet the log shows the new names,
            // so registration happens after the build action.
            Screen<UIScreen>(EGamestate.Menu).SceneObject.Name = "first";
            Screen<UIScreen>(EGamestate.Menu).SceneObject.Name = "second";
        }).Load();
        Assert.Contains(s.Logs, e => e.Level == LogLevel.Error && e.Message.Contains("Two screens are registered for the state Menu: 'first' and 'second'."));
    }
}
