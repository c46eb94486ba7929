using System.Reflection;

namespace Lunora.Platform.Services;

/// <summary>Text resources supplied with the app, by the paths the app names ("Localization/Menu").</summary>
public interface IResourceLoader
{
    /// <summary>The text of the resource, or none when there is no such resource.</summary>
    string? LoadText(string path);
}

/// <summary>Resources embedded in an assembly under their path as the logical name.</summary>
public sealed class EmbeddedResourceLoader(Assembly assembly) : IResourceLoader
{
    public string? LoadText(string path)
    {
        using var stream = assembly.GetManifestResourceStream(path);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
