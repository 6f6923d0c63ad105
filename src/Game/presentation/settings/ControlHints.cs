using Engine;

namespace TurretRoad.Presentation;

/// <summary>The on-screen hints' lines, made from the current bindings, so a remapped key is the one they name.</summary>
public static class ControlHints
{
    /// <summary>"Drag or arrows to aim  -  hold or Space to fire" (the keys as bound).</summary>
    public static string AimAndFire() => "Drag or " + AimKeys(shortForm: true) + " to aim  -  hold or " + ControlSettings.Names(InputAction.Fire) + " to fire";

    /// <summary>"Esc / P pauses  -  M mutes  -  F11 fullscreen" (the keys as bound).</summary>
    public static string Others() =>
        ControlSettings.Names(InputAction.Pause) + " pauses  -  " + ControlSettings.Names(InputAction.Mute) + " mutes  -  "
        + ControlSettings.Names(InputAction.Fullscreen) + " fullscreen";

    /// <summary>The play screen's two short lines, in capitals: how to aim, how to fire.</summary>
    public static string InPlayAim() => ("Drag or " + AimKeys(shortForm: true) + " to aim").ToUpperInvariant();

    public static string InPlayFire() => ("Hold or " + First(InputAction.Fire) + " to fire").ToUpperInvariant();

    /// <summary>A settings caption with the action's first key: "MUTE  (M)", or the caption alone when it has none.</summary>
    public static string Captioned(string caption, InputAction action) =>
        First(action) is var k && k != "-" ? caption + "  (" + k.ToUpperInvariant() + ")" : caption;

    static string AimKeys(bool shortForm = false)
    {
        var b = ControlSettings.Bindings;
        bool arrows = b.Get(InputAction.AimUp, 0) == Key.Up && b.Get(InputAction.AimDown, 0) == Key.Down
            && b.Get(InputAction.AimLeft, 0) == Key.Left && b.Get(InputAction.AimRight, 0) == Key.Right;
        if (arrows) return shortForm ? "arrows" : b.Get(InputAction.AimUp, 1) == Key.W && b.Get(InputAction.AimLeft, 1) == Key.A
            && b.Get(InputAction.AimDown, 1) == Key.S && b.Get(InputAction.AimRight, 1) == Key.D ? "arrows/WASD" : "arrows";
        return First(InputAction.AimUp) + " " + First(InputAction.AimLeft) + " " + First(InputAction.AimDown) + " " + First(InputAction.AimRight);
    }

    static string First(InputAction action)
    {
        for (int s = 0; s < InputBindings.Slots; s++)
            if (ControlSettings.Bindings.Get(action, s) is var k && k != Key.None) return ControlSettings.KeyName(k);
        return "-";
    }
}
