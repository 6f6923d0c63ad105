using System.Numerics;

namespace Engine.Physics;

public enum ForceMode2D
{
    /// <summary>A force in newtons acting during the next 2D step only: Δv = F·dt/m.</summary>
    Force,
    /// <summary>An impulse applied at once: Δv = J/m.</summary>
    Impulse,
}

/// <summary>2D physics settings, kept across scene loads and handed on to the next loop of the same flow.</summary>
public static class Physics2D
{
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    /// <summary>The 2D settings of one run.</summary>
    internal sealed class State : IHandedOn
    {
        internal Vector2 Gravity = DefaultGravity;

        public object HandOn() => new State { Gravity = Gravity };
    }

    /// <summary>Gravity in units/s² in the XY plane.</summary>
    public static Vector2 Gravity
    {
        get => RunState.Current.Get<State>().Gravity;
        set => RunState.Current.Get<State>().Gravity = value;
    }
}
