// One server for the whole assembly; tests that need other settings start their own.
[assembly: AssemblyFixture(typeof(Lunora.Clinic.Tests.PortalFixture))]
