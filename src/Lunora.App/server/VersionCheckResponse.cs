namespace Lunora.App.Server;

/// <summary>The version values of a check reply; servers have used both naming styles.</summary>
public class VersionCheckData
{
    public string latest_version = "";
    public string download_url = "";
    public string ios_version = "";
    public string android_version = "";
    public string ios_link = "";
    public string android_link = "";
    public string latestVersion = "";
    public string downloadUrl = "";
    public string iosVersion = "";
    public string androidVersion = "";
    public string iosLink = "";
    public string androidLink = "";
}

/// <summary>The version check reply: the same values at the top level, or under <c>data</c>.</summary>
public sealed class VersionCheckResponse : VersionCheckData
{
    public bool ok;
    public string message = "";
    public VersionCheckData? data;
}
