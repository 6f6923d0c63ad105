namespace Engine;

/// <summary>
/// The execution order of a behaviour class: wake, start and the ticks run class by class in ascending
/// order (0 for classes without the attribute), and in scene order within one class.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks a field as run-time state: copying a template leaves it at its constructed value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute;

/// <summary>
/// Marks a behaviour class whose frame and late ticks keep running while <see cref="Time.Paused"/> is set:
/// canvases and the screens that lift a pause. Its fixed ticks and routines still wait.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TicksWhilePausedAttribute : Attribute;
