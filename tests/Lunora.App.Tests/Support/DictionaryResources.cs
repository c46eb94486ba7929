using Lunora.Platform.Services;

namespace Lunora.App.Tests.Support;

/// <summary>Text resources given by the test, counting how often each is read.</summary>
public sealed class DictionaryResources(Dictionary<string, string> texts) : IResourceLoader
{
    public Dictionary<string, int> Reads { get; } = [];

    public string? LoadText(string path)
    {
        Reads[path] = Reads.GetValueOrDefault(path) + 1;
        return texts.GetValueOrDefault(path);
    }
}
