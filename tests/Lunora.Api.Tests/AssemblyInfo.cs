// One server for the whole assembly; tests that need other settings start their own.
[assembly: AssemblyFixture(typeof(Lunora.Api.Tests.ApiServerFixture))]

// The tests run on Linux: the database's file modes are part of what they check.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
