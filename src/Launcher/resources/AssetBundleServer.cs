namespace Downloader;

/// <summary>The server configuration as mapped from ServerConfig.json; a member the file lacks stays null.</summary>
public class AssetBundleServer
{
    public string? version;
    public string? resurl;
    public string? config;
    public string? serverUrl;
    public string? homePage;
    public string? lottery;
    public string? personalCore;
    public string? updateList;
    public string? updateUrl;
    public string? updateExplain;
    public string? extend;
}
