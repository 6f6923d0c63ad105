using Engine;

namespace Tervane;

/// <summary>The client's settings, an authored data asset kept in the resource store as "Settings".</summary>
[Serializable]
public sealed class Settings
{
    public const string SettingsAssetName = "Settings";

    public string FacebookId = "";

    /// <summary>The application's id at the endpoint.</summary>
    public string AppId = "";

    public string ApiKey = "";

    /// <summary>The endpoint's base address, ending with "/": the request path follows it directly.</summary>
    public string Url = "";

    public string ConfigUrl = "";

    public VersionsStruct Versions;

    /// <summary>The asset as the resource store holds it now (read anew on every call); null when absent.</summary>
    public static Settings? Get => Resources.Load<Settings>(SettingsAssetName);
}

/// <summary>The shape of the endpoint's configuration reply.</summary>
[Serializable]
public sealed class SettingsData
{
    public string success = "";
    public DataStruct data;
    public string errorCode = "";
    public ErrorDataStruct errorData;

    public bool RequestSucceeded => string.Equals(success, "true", StringComparison.Ordinal);
}

[Serializable]
public struct DataStruct
{
    public StatsParamsStruct StatsParams;
}

[Serializable]
public struct StatsParamsStruct
{
    public string ApiKey;
    public string AppId;
    public string FacebookId;
    public string Url;
    public VersionsStruct Versions;
}

/// <summary>Version ranges of the engine and of the two SDKs the game ships with.</summary>
[Serializable]
public struct VersionsStruct
{
    public VersionStruct Engine;
    public VersionStruct FbSdk;
    public VersionStruct TervaneSdk;
}

[Serializable]
public struct VersionStruct
{
    public string min;
    public string max;
    public string recommended;
}

[Serializable]
public struct ErrorDataStruct
{
    public string Key;
    public string Value;
}
