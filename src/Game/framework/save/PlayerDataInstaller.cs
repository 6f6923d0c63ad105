using Engine;

namespace Quelmo;

/// <summary>
/// Loads the player record at every scene start (a fresh record, then whatever the store holds under
/// <see cref="saveKey"/>, then each field brought into its range by <see cref="PlayerDataRules"/>), offers
/// it for injection and writes it back on the bootstrap's save event. A stored record with a field out of
/// range is logged once, naming each field and the value it had, and its text is kept under the key plus
/// <see cref="SaveExtension.CorruptSuffix"/>, as for unreadable text.
/// </summary>
[ExecutionOrder(10)]
public sealed class PlayerDataInstaller : Behaviour
{
    /// <summary>Authoring aid: shows <see cref="playerData"/> in the editor; loading and saving ignore both.</summary>
    public bool isTesting;
    public PlayerData? playerData;

    public const string saveKey = "saveKey";

    /// <summary>Levels the content offers; the stored level to play is kept at or below it (0: no bound).</summary>
    public int levelCount;
    /// <summary>Enemy types the content offers; the stored unlock count is kept at or below it (0: no bound).</summary>
    public int enemyTypeCount;

    [RuntimeState] public PlayerData? data;

    protected override void Start()
    {
        var record = SaveExtension.Override(saveKey, new PlayerData());
        var changed = PlayerDataRules.Clamp(record, levelCount, enemyTypeCount);
        if (changed.Count > 0)
        {
            var text = Preferences.GetString(saveKey);
            Preferences.SetString(saveKey + SaveExtension.CorruptSuffix, text);
            Log.Warning("The record stored under \"" + saveKey + "\" had values out of range (" + string.Join("; ", changed)
                + "); the game goes on with the values in range, and the text is kept under \"" + saveKey + SaveExtension.CorruptSuffix + "\".");
        }
        data = record;
        Bootstrap.itemsToInject.Add(record);
        Bootstrap.OnSaveEvent += Save;
    }

    public void Save()
    {
        if (data is not null) SaveExtension.Save(data, saveKey);
    }
}
