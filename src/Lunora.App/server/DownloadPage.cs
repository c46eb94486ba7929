namespace Lunora.App.Server;

/// <summary>The reply to one download-all page request; the page may sit at the top level or under <c>data</c>.</summary>
public sealed class DownloadAllResponse<TItem>
{
    public bool ok;

    public List<TItem>? records;

    public DownloadAllData<TItem>? data;

    public int total;

    public int count;

    public bool has_more;

    public bool hasMore;
}

public sealed class DownloadAllData<TItem>
{
    public List<TItem>? records;

    public int total;

    public int count;

    public int limit;

    public int offset;

    public bool has_more;

    public bool hasMore;
}

/// <summary>
/// One page as the download reads it: the items it could read, how many the server sent (the page's size,
/// unreadable items included), the server's total (-1 when not given) and whether more follow.
/// </summary>
public sealed record DownloadPage<TItem>(List<TItem> Items, int Total, bool HasMore, int Received);

/// <summary>Where a kind's downloaded pages go: merged one by one in page order (true when one changed the collection), written once by <c>Commit</c>.</summary>
public sealed record DownloadSink<TItem>(Func<List<TItem>, bool> Merge, Func<bool> Commit);

/// <summary>An FEV1 reading as the download sends it.</summary>
public sealed class Fev1DownloadItem
{
    public int uid;

    public float fev1_record;

    public float fev1_predicted;

    public string create_date = "";

    public int level_of_signal;
}

/// <summary>An ACT result as the download sends it.</summary>
public sealed class ActDownloadItem
{
    public int flow_type;

    public int total_score;

    public int level_of_signal;

    public string create_date = "";

    public ActDownloadAnswers data = new();
}

/// <summary>The three answer strings of an ACT result, as the download sends them and the upload sends them up.</summary>
public sealed class ActDownloadAnswers
{
    public string child_answers = "";

    public string caregiver_answers = "";

    public string single_answers = "";
}
