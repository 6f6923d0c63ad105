namespace Tervane.Events;

/// <summary>The start-up report: stamped start and end back to back, and always of zero length.</summary>
public sealed class ZeroTervaneSession : TervaneSession
{
    public override TimeSpan SessionLength => TimeSpan.Zero;
}
