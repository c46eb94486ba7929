using Lunora.Api.Testing;
using Lunora.Clinic.Staff;

namespace Lunora.Clinic.Tests;

/// <summary>The server every test of this assembly shares, on SQLite; each test makes staff and patients of its own.</summary>
public sealed class PortalFixture : LoopbackServer, IAsyncLifetime
{
    ValueTask IAsyncLifetime.InitializeAsync() => new(StartAsync());
}

/// <summary>A staff account made for a test, with its password.</summary>
public sealed record TestStaff(long Id, string Name, string Password, string Role);

public static class PortalServers
{
    /// <summary>The server's own address, e.g. "http://127.0.0.1:41234".</summary>
    public static string Origin(this LoopbackServer server) => server.BaseUrl[..^"/api".Length];

    public static async Task<TestStaff> CreateStaffAsync(this LoopbackServer server, string role = StaffRoles.NURSE, bool mustChangePassword = false)
    {
        var name = role + Guid.NewGuid().ToString("N")[..8];
        var password = "staff-" + Guid.NewGuid().ToString("N")[..16];
        var id = await server.Get<StaffAccounts>().AddAsync(name, password, role, mustChangePassword);
        return new TestStaff(id, name, password, role);
    }
}
