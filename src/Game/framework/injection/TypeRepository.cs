namespace Quelmo;

/// <summary>
/// Values stored by type. The key is the type parameter T of each call, not the run-time class of the
/// value, so a value stored under a base type is not found under a derived one.
/// </summary>
public sealed class TypeRepository<TValue> where TValue : class
{
    readonly Dictionary<Type, TValue> dataBase;

    public TypeRepository() : this(new Dictionary<Type, TValue>()) { }

    public TypeRepository(Dictionary<Type, TValue> dataBase) => this.dataBase = dataBase;

    /// <summary>The value stored under T; a missing one is a <see cref="KeyNotFoundException"/>.</summary>
    public T Get<T>() where T : TValue => (T)dataBase[typeof(T)];

    public bool HasType<T>() where T : TValue => dataBase.ContainsKey(typeof(T));

    /// <summary>Stores the value under T only if nothing is stored there yet.</summary>
    public void TryCreateData<T>(T data) where T : TValue => dataBase.TryAdd(typeof(T), data);

    /// <summary>Replaces the value under T only if one is stored there.</summary>
    public void OverrideData<T>(T data) where T : TValue
    {
        if (dataBase.ContainsKey(typeof(T))) dataBase[typeof(T)] = data;
    }

    /// <summary>Removes whatever is stored under T; the argument itself is not consulted.</summary>
    public void Remove<T>(T data) where T : TValue
    {
        _ = data;
        dataBase.Remove(typeof(T));
    }
}
