using Engine;

namespace Quelmo;

/// <summary>
/// The one instance a singleton class holds for the current run: two runs side by side (two test classes)
/// have one each, and a new loop starts with none, as a run that ended leaves no live instance behind.
/// </summary>
internal sealed class RunInstance<T> : IHandedOn where T : class
{
    T? value;

    public object HandOn() => new RunInstance<T>();

    public static T? Value
    {
        get => RunLocal<RunInstance<T>>.Current.value;
        set => RunLocal<RunInstance<T>>.Current.value = value;
    }
}
