using Lunora.Platform.Services;

namespace Lunora.App.Tests.Support;

/// <summary>The app's own resources with some replaced or taken away (a null text) by the test.</summary>
public sealed class OverriddenResources(Dictionary<string, string?> overrides) : IResourceLoader
{
    private readonly EmbeddedResourceLoader embedded = new(typeof(Lunora.App.Shell.PageSets).Assembly);

    public string? LoadText(string path) => overrides.TryGetValue(path, out var text) ? text : embedded.LoadText(path);
}
