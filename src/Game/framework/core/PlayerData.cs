namespace Quelmo;

/// <summary>The persisted player record; its stored form is the JSON of these five fields in this order.</summary>
public sealed class PlayerData
{
    public int Level;
    public int lastLevelCreateNewEnemy;
    public int progressEnemyType = 1;
    public int currentLevel;
    public int isTutor;
}
