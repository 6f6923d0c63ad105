namespace Tervane;

/// <summary>Names of the custom events the client understands.</summary>
public static class DefaultEvents
{
    public const string Level = "level";
}
