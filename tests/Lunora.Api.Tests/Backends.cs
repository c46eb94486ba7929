using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>The databases the store tests run on; PostgreSQL only where test.sh could start a cluster.</summary>
public static class Backends
{
    public static readonly TheoryData<ScratchDatabase.Kind> All = [ScratchDatabase.Kind.Sqlite, ScratchDatabase.Kind.Postgres];

    /// <summary>Skips the running test when it asks for PostgreSQL and there is none.</summary>
    public static void RequireAvailable(ScratchDatabase.Kind kind) =>
        Assert.SkipWhen(
            kind == ScratchDatabase.Kind.Postgres && ScratchDatabase.PostgresCluster == null,
            $"PostgreSQL is not available: {ScratchDatabase.POSTGRES_VARIABLE} is not set (test.sh sets it when it can start a cluster).");
}
