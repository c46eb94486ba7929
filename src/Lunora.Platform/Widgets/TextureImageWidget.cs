namespace Lunora.Platform.Widgets;

/// <summary>A picture downloaded at run time (an encoded PNG or JPEG), shown whole; none shows nothing.</summary>
public class TextureImageWidget(string name = "", bool active = true) : ImageWidget(name, "", active)
{
    private byte[]? texture;

    public byte[]? Texture
    {
        get => texture;
        set => SetProperty(ref texture, value);
    }
}
