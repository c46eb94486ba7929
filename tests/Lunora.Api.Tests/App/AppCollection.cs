namespace Lunora.Api.Tests.App;

/// <summary>
/// Tests that run the app's own code against the server. The app's controllers live in process-wide
/// instance slots, so these run one at a time (the server's own tests may run beside them).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppCollection
{
    public const string Name = "The app against the server";
}
