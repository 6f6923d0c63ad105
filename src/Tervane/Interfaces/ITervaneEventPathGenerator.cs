namespace Tervane.Interfaces;

/// <summary>Something that is reported as one request path under the API root.</summary>
public interface ITervaneEventPathGenerator
{
    string GenerateEventPath(string apiRoot);
}
