namespace Engine;

/// <summary>
/// Component arrays that destroyed objects gave back, by length, for the next copies of a template: a shot's
/// copy takes the array of a shot before it instead of a new one. A store of the thread's own (copies are
/// made on the thread that asks for them), bounded, so a scene unload that gives back more than play will
/// take again lets the rest go. The arrays are emptied on return, so the store keeps no component alive.
/// </summary>
internal static class SpareComponentArrays
{
    // a template object carries a handful of components; longer arrays are rare enough to be made new
    const int MaxLength = 8;
    const int KeptPerLength = 256;

    [ThreadStatic] static Stack<Component[]>?[]? store;

    public static Component[] Take(int length)
    {
        if (length <= MaxLength && store?[length] is { Count: > 0 } spare) return spare.Pop();
        return new Component[length];
    }

    public static void Give(Component[] array)
    {
        int length = array.Length;
        if (length == 0 || length > MaxLength) return;
        var spare = (store ??= new Stack<Component[]>?[MaxLength + 1])[length] ??= new Stack<Component[]>(KeptPerLength);
        if (spare.Count >= KeptPerLength) return;
        Array.Clear(array);
        spare.Push(array);
    }
}
