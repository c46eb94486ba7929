using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>
/// The server every test of this assembly shares: a <see cref="LoopbackServer"/> on SQLite, started once.
/// Each test works with accounts of its own; tests that need other settings start a server of their own.
/// </summary>
public sealed class ApiServerFixture : LoopbackServer, IAsyncLifetime
{
    ValueTask IAsyncLifetime.InitializeAsync() => new(StartAsync());
}
