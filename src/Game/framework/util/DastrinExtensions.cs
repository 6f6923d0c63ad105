using System.Numerics;
using Engine;

namespace Quelmo;

/// <summary>Scene lookups, enumeration names and a random value from a range.</summary>
public static class DastrinExtensions
{
    /// <summary>The field when it refers to a live component; otherwise the first component of T on an active object of the loaded scenes, or null.</summary>
    public static T? FindOrUse<T>(this T? field) where T : Component =>
        EngineObject.IsAlive(field) ? field : SceneManager.FindObjectOfType<T>();

    /// <summary>
    /// The first component of T on an active object of the loaded scenes, or null. The lookup hands its result
    /// back and touches nothing of the caller's; the receiver only selects T.
    /// </summary>
    public static T? FindOnScene<T>(this T? field) where T : Component
    {
        _ = field;
        return SceneManager.FindObjectOfType<T>();
    }

    /// <summary>The name of the value in its enumeration, or null when the value has no name.</summary>
    public static string? GetName<T>(this T value) where T : struct, Enum => Enum.GetName(value);

    /// <summary>The name of each value, in the same order (null for values without a name).</summary>
    public static List<string?> GetNames<T>(this IEnumerable<T> values) where T : struct, Enum
    {
        var names = new List<string?>();
        foreach (var v in values) names.Add(Enum.GetName(v));
        return names;
    }

    /// <summary>A random float between X (included) and Y (included).</summary>
    public static float FromMinMax(this Vector2 minmax) => Rng.Range(minmax.X, minmax.Y);
}
