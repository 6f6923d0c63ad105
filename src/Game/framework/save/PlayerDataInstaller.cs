using Engine;

namespace Quelmo;

/// <summary>
/// Loads the player record at every scene start (a fresh record, then whatever the store holds under
/// <see cref="saveKey"/>, then each field brought into its range by <see cref="PlayerDataRules"/>), offers
/// it for injection and writes it back on the bootstrap's save event. A stored record with a field out of
/// range is logged once, naming each field and the value it had, and its text is kept under the key plus
/// <see cref="SaveExtension.CorruptSuffix"/>, as for unreadable text.
/// <para>
/// A save that does not reach the store (a full disk, the save folder gone) keeps the record in memory:
/// the next scene starts from it rather than from the older stored text, and its own save tries the store
/// again, so a restart never takes the player back. The store has logged the failure.
/// </para>
/// </summary>
[ExecutionOrder(10)]
public sealed class PlayerDataInstaller : Behaviour
{
    /// <summary>
    /// Authored fields kept for content that sets them: nothing reads <see cref="isTesting"/>, and
    /// <see cref="playerData"/> is never filled; loading and saving ignore both.
    /// </summary>
    public bool isTesting;
    public PlayerData? playerData;

    public const string saveKey = "saveKey";

    /// <summary>Levels the content offers; the stored level to play is kept at or below it (0: no bound).</summary>
    public int levelCount;
    /// <summary>Enemy types the content offers; the stored unlock count is kept at or below it (0: no bound).</summary>
    public int enemyTypeCount;

    /// <summary>
    /// A record to play with in place of the stored one (a level outside the campaign): when set, nothing is
    /// read from or written under <see cref="saveKey"/> in this scene.
    /// </summary>
    public PlayerData? standIn;

    /// <summary>Whether this scene plays with a stand-in record: what it does is no step of the campaign.</summary>
    public static bool StandingIn => SceneManager.FindObjectOfType<PlayerDataInstaller>() is { standIn: not null };

    [RuntimeState] public PlayerData? data;

    /// <summary>The record of an earlier scene of this run whose last save failed; null once a save succeeds.</summary>
    internal sealed class Unsaved
    {
        internal PlayerData? Record;
    }

    static PlayerData? unsaved
    {
        get => RunLocal<Unsaved>.Current.Record;
        set => RunLocal<Unsaved>.Current.Record = value;
    }

    protected override void Start()
    {
        if (standIn is not null)
        {
            data = standIn;
            Bootstrap.itemsToInject.Add(standIn);
            return;
        }
        var record = unsaved is null ? SaveExtension.Override(saveKey, new PlayerData()) : Copy(unsaved);
        var changed = PlayerDataRules.Clamp(record, levelCount, enemyTypeCount);
        if (changed.Count > 0)
        {
            var kept = SaveExtension.KeepAside(saveKey, Preferences.GetString(saveKey));
            Log.Warning("The record stored under \"" + saveKey + "\" had values out of range (" + string.Join("; ", changed)
                + "); the game goes on with the values in range, and the text " + kept + ".");
        }
        data = record;
        Bootstrap.itemsToInject.Add(record);
        Bootstrap.OnSaveEvent += Save;
    }

    public void Save()
    {
        if (data is null || standIn is not null) return;
        if (SaveExtension.Save(data, saveKey))
        {
            unsaved = null;
            return;
        }
        if (unsaved is null) Log.Info("The progress is kept in memory and saved at the next restart or when the game ends.");
        unsaved = data;
    }

    /// <summary>A fresh record with the same fields: each scene has a record of its own.</summary>
    static PlayerData Copy(PlayerData from)
    {
        var record = new PlayerData();
        Json.ReadInto(Json.ToJson(from), record);
        return record;
    }
}
