namespace Lunora.App.Education;

/// <summary>One published video as the server lists it; member names are the JSON keys.</summary>
public sealed class VideoRecord
{
    public int id;
    public string title = "";
    public string content = "";
    public string title_en = "";
    public string content_en = "";
    public string link = "";
    public string img_link = "";
    public string create_Date = "";

    public string TitleIn(bool isEng) => isEng ? title_en : title;

    public string ContentIn(bool isEng) => isEng ? content_en : content;
}

/// <summary>The reply of "app/video/v2".</summary>
public sealed class VideoListResponse
{
    public bool ok;
    public List<VideoRecord>? data;
}
