/*
 * String constants that scene lookups, tag comparisons and animator calls match against authored
 * content, so changing a value here means changing the content too.
 */
namespace TurretRoad.Gameplay;

/// <summary>The tags, names, paths and parameters that bind the code to the authored content.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Bullet = "Bullet";
    public const string Boss = "Boss";
    public const string Respawn = "Respawn";
    public const string PointBox = "PointBox";
    public const string Level = "Level";
    public const string EndPointLevel = "EndPointLevel";
    public const string Terrain = "Terrain";
    public const string Weapon = "Weapon";
    public const string Untagged = "Untagged";

    /// <summary>
    /// Resolved by Transform.Find from the player's vehicle, so it names a transform there, not a
    /// tag.
    /// </summary>
    public const string SpawnBullet = "SpawnBullet";
    public const string PointWeaponVictory = "PointWeaponVictory";
    public const string BoxSuprize = "Box Suprize";
    public const string AnimType = "AnimType";
    /// <summary>
    /// Animator bool that the result stage sets on a win.
    /// </summary>
    public const string Victory = "Victory";
}
