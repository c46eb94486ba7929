namespace Lunora.App.Server;

/// <summary>One page of a full download: how many records, from which position.</summary>
public sealed record DownloadPageRequest(int limit, int offset);
