namespace Lunora.App.Education;

/// <summary>
/// Reports to the server that the user engaged with an item ("video" or "game"); the sender decides
/// whether the user may report at all (guests never do) and only logs a failure.
/// </summary>
public interface IEngagementUpload
{
    void UploadEngagementToServer(int itemId, string itemType);
}
