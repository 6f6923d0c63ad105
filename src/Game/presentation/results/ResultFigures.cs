using Engine;

namespace TurretRoad.Presentation;

/// <summary>On a result panel's figures label: shows its line of the run's figures when the panel opens.</summary>
public sealed class ResultFigures : Behaviour
{
    public int line;

    protected override void OnEnable()
    {
        var text = GetComponent<Engine.UI.Text>();
        if (text is null || RunStats.Current is not { Finished: true } s) return;
        var lines = s.Figures.Split('\n');
        text.Value = line < lines.Length ? lines[line] : "";
    }
}
