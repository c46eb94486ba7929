using Xunit;

namespace Lunora.App.Tests.Support;

/// <summary>
/// Tests whose app waits on a peer on this machine (a scripted server, a feed) while it steps its own clock: how
/// many frames pass before the peer answers follows how busy the machine is, so these run one at a time, beside
/// nothing else of their project.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoopbackCollection
{
    public const string Name = "The app waiting on a peer on this machine";
}
