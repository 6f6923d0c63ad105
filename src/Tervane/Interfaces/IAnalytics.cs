namespace Tervane.Interfaces;

/// <summary>A back-end of <see cref="TervaneAnalytics"/>.</summary>
public interface IAnalytics
{
    void Init(Settings? settings);
}
