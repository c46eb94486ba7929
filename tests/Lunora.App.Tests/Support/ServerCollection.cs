using Xunit;

namespace Lunora.App.Tests.Support;

/// <summary>
/// Tests whose app talks to a server. The app keeps the server's address, its login key and the wait a busy
/// server asked for process-wide, and every other test's app sets that address to none, so these run one at a
/// time and alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerCollection
{
    public const string Name = "The app pointed at a server";
}
