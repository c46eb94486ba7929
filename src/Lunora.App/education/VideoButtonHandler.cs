using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>One item of the video list: its title, description and thumbnail, and the tap that plays it.</summary>
public sealed class VideoButtonHandler : PageObject
{
    public int id;
    public string info = "";

    /// <summary>Holds the description given at creation (the name is the list item's own).</summary>
    public string createDate = "";

    public string videoUrl = "";
    public string profileUrl = "";

    private readonly VideoController? library;

    public VideoButtonHandler(VideoController? library) : base("videoItem")
    {
        this.library = library;
        videoTitle.Parent = this;
        videoDescription.Parent = this;
        videoDisplayImage.Parent = this;
        playButton.Parent = this;
        playButton.OnClick.AddListener(PlayVideo);
    }

    public TextWidget videoTitle { get; } = new("videoTitle");

    public TextWidget videoDescription { get; } = new("videoDescription");

    public TextureImageWidget videoDisplayImage { get; } = new("videoDisplayImage");

    /// <summary>The whole item is the button.</summary>
    public ButtonWidget playButton { get; } = new("playButton");

    public void SetVideoData(int videoId, string title, string description, string url, string thumbnailUrl)
    {
        id = videoId;
        info = title;
        createDate = description;
        videoUrl = url;
        profileUrl = thumbnailUrl;
    }

    public void PlayVideo() => library?.PlayVideo(id, videoUrl);
}
