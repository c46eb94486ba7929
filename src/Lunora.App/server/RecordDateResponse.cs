namespace Lunora.App.Server;

/// <summary>The reply to a record refused for its date: <c>reason</c> "date" and the first and last days the server takes.</summary>
public sealed class RecordDateResponse
{
    public string reason = "";

    public string earliest_day = "";

    public string latest_day = "";
}
