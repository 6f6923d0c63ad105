using Engine;

namespace Quelmo;

/// <summary>
/// Loads the player record at every scene start (a fresh record, then whatever the store holds under
/// <see cref="saveKey"/>), offers it for injection and writes it back on the bootstrap's save event.
/// </summary>
[ExecutionOrder(10)]
public sealed class PlayerDataInstaller : Behaviour
{
    /// <summary>Authoring aid: shows <see cref="playerData"/> in the editor; loading and saving ignore both.</summary>
    public bool isTesting;
    public PlayerData? playerData;

    public const string saveKey = "saveKey";

    [RuntimeState] public PlayerData? data;

    protected override void Start()
    {
        var record = SaveExtension.Override(saveKey, new PlayerData());
        data = record;
        Bootstrap.itemsToInject.Add(record);
        Bootstrap.OnSaveEvent += Save;
    }

    public void Save()
    {
        if (data is not null) SaveExtension.Save(data, saveKey);
    }
}
