using Engine;
using TurretRoad.Content;

namespace TurretRoad.Presentation;

/// <summary>
/// F5 reads the level being played from its file again and restarts it, so an author sees a change at once:
/// a player's own level from its file, the campaign from the shipped files. A file with problems shows them
/// on the shell's problem panel and the level played stays as it was.
/// </summary>
[TicksWhilePaused]
public sealed class LevelReload : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F5)) Reload();
    }

    public void Reload()
    {
        // the run's replay holds the change, or the problems shown, at this frame
        bool changed = PlayerLevels.Playing is { } own ? LevelChanges.ToFile(own.Path, out var errors) : LevelChanges.ToCampaign(reload: true, out errors);
        if (changed) LevelMenu.Restart();
        else if (errors.Count > 0) GetComponent<Shell>()?.ShowProblems(errors, null);
    }
}
