namespace Lunora.App.Server;

/// <summary>The version check's POST body: the app's version under three keys and the device under two.</summary>
public sealed record VersionCheckRequest(string version, string app_version, string current_version, string device, string platform)
{
    public static VersionCheckRequest Of(string version, string device) => new(version, version, version, device, device);
}
