namespace Engine.Rendering;

/// <summary>An animation controller: integer and boolean parameters by name; a disabled controller does not animate.</summary>
public sealed class Animator : Behaviour
{
    [RuntimeState] readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    [RuntimeState] readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);

    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
}
