/*
 * Runs two portal servers on one database and carries a signed-in browser's cookies from one to
 * the other. In the first test the second server is started from the first, so a session begun on
 * one must work on the other, and an acknowledged alert or a sign-out must take effect on both. In
 * the second test the other server has the same database but a different signing key, and the same
 * cookies must get no further than the sign-in page.
 */
using System.Net;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Clinic.Tests;

/// <summary>Two servers on one database, the way a clinic runs several behind one address: one portal to staff.</summary>
public sealed class ManyInstancesTests
{
    public static readonly TheoryData<ScratchDatabase.Kind> Backends = [ScratchDatabase.Kind.Sqlite, ScratchDatabase.Kind.Postgres];

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task Each_server_takes_the_others_sign_ins_and_shows_the_same_inboxes(ScratchDatabase.Kind kind)
    {
        // Without a cluster the PostgreSQL case is reported as skipped instead of failing; the
        // SQLite case runs regardless.
        Assert.SkipWhen(kind == ScratchDatabase.Kind.Postgres && ScratchDatabase.PostgresCluster == null,
            $"PostgreSQL is not available: {ScratchDatabase.POSTGRES_VARIABLE} is not set (test.sh sets it when it can start a cluster).");
        await using var first = await LoopbackServer.StartAsync(kind);
        await using var second = await first.StartAnotherInstanceAsync();
        var patient = await first.CreateUserAsync(nickname: "Shared Patient");
        var alert = await first.Get<AlertStore>().AddAsync(patient.Id, 1, 2, "2026-12-30 19:00:00");

        using var onFirst = await PortalClient.SignedInAsync(first, await first.CreateStaffAsync());
        // The same browser, its cookies as they are, now reaching the other server.
        using var onSecond = new PortalClient(second);
        // Only name, value and path are copied. The domain is left out, so the container takes it
        // from the second server's address and sends the cookies there.
        foreach (var cookie in onFirst.Cookies.GetAllCookies().Cast<Cookie>()) onSecond.Cookies.Add(new Uri(onSecond.Origin), new Cookie(cookie.Name, cookie.Value, cookie.Path));
        var (status, html) = await onSecond.PageAsync("/clinic/alerts");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Shared Patient", html);

        using var acknowledged = await onSecond.PostFormAsync("/clinic/alerts", "/clinic/alerts?handler=Acknowledge", new() { ["id"] = alert.ToString() });
        Assert.Equal(HttpStatusCode.Redirect, acknowledged.StatusCode);
        // The first server builds its page anew here, so the alert must be gone from the data both
        // read, not just from the page of the server that acknowledged it.
        Assert.DoesNotContain("Shared Patient", (await onFirst.PageAsync("/clinic/alerts")).Html);

        // Signed out on one, the session is over on both.
        using var signOut = await onSecond.PostFormAsync("/clinic", "/clinic/signout", []);
        // This client still holds its own copy of the cookies, so the redirect shows that the
        // session itself has ended, not merely that the other client dropped its cookie.
        Assert.Equal(HttpStatusCode.Redirect, (await onFirst.GetAsync("/clinic")).StatusCode);

        // The keys the cookies are made with are kept encrypted.
        var keys = await first.Get<Database>().ReadAsync(c => Dapper.SqlMapper.QueryAsync<string>(c, "SELECT xml FROM data_protection_keys"));
        Assert.NotEmpty(keys);
        // ASP.NET Core's data protection writes an unencrypted key under a masterKey element, so
        // finding that word would mean a key stored in the clear.
        Assert.All(keys, xml => Assert.DoesNotContain("masterKey", xml));
    }

    [Fact]
    public async Task A_server_without_the_shared_signing_key_cannot_read_the_portals_cookies()
    {
        await using var first = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite);
        using var signedIn = await PortalClient.SignedInAsync(first, await first.CreateStaffAsync());
        // The stranger opens the first server's database file, so the staff account is there to be
        // found; the signing key is what differs.
        await using var stranger = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:DatabasePath"] = first.Get<Lunora.Api.ApiSettings>().ResolveDatabasePath(),
            ["Lunora:LoginSigningKey"] = new string('x', 64),
        });
        using var client = new PortalClient(stranger);
        foreach (var cookie in signedIn.Cookies.GetAllCookies().Cast<Cookie>()) client.Cookies.Add(new Uri(client.Origin), new Cookie(cookie.Name, cookie.Value, cookie.Path));
        using var reply = await client.GetAsync("/clinic");
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        Assert.StartsWith("/clinic/signin", reply.Headers.Location!.PathAndQuery);
    }
}
