/*
 * Exercises the clinic portal over HTTP and checks what it refuses and what it sends along with a
 * page. The tests make their own accounts through the PortalFixture, sign in with PortalClient and
 * then judge status codes, headers or HTML. Redirects are asserted as such, so the client must
 * hand them back without following them. Where a refusal is expected, a matching allowed request
 * usually stands beside it, so that a failed sign-in or a wrong path can't pass for a refusal.
 * Rows are looked up by their own ids, which keeps a test independent of rows that others leave on
 * the server.
 */
using System.Net;
using Lunora.Api.Storage;
using Lunora.Api.Testing;
using Lunora.Clinic.Staff;

namespace Lunora.Clinic.Tests;

/// <summary>The portal's refusals: forged forms, the wrong role, replayed cookies, unknown patients, headers and patients' own text.</summary>
public sealed class SecurityTests(PortalFixture server)
{
    [Fact]
    public async Task A_form_without_its_antiforgery_token_is_refused_and_changes_nothing()
    {
        var patient = await server.CreateUserAsync();
        // Written straight to the store so that its id is known; both posts below name this one
        // alert and differ only in the token.
        var alert = await server.Get<AlertStore>().AddAsync(patient.Id, 2, 2, "2026-12-30 08:00:00");
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());

        using var forged = await nurse.PostFormAsync("/clinic/alerts", "/clinic/alerts?handler=Acknowledge", new() { ["id"] = alert.ToString() }, withToken: false);
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // A 400 alone would not show that the handler left the data alone, so the unprocessed
        // alerts are read back and the id must still be among them.
        Assert.Contains((await server.Admin.AlertsAsync(includeProcessed: false)), a => a.Id == alert);

        // The same form with its token is the control: it proves that the refusal came from the
        // missing token and not from the path, the id or the role.
        using var real = await nurse.PostFormAsync("/clinic/alerts", "/clinic/alerts?handler=Acknowledge", new() { ["id"] = alert.ToString() });
        Assert.Equal(HttpStatusCode.Redirect, real.StatusCode);
        Assert.DoesNotContain((await server.Admin.AlertsAsync(includeProcessed: false)), a => a.Id == alert);
    }

    [Theory]
    [InlineData(StaffRoles.NURSE, HttpStatusCode.Forbidden)]
    [InlineData(StaffRoles.DOCTOR, HttpStatusCode.Forbidden)]
    [InlineData(StaffRoles.ADMIN, HttpStatusCode.OK)]
    public async Task Only_admins_reach_staff_management_and_the_audit_trail(string role, HttpStatusCode expected)
    {
        using var staff = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync(role));
        Assert.Equal(expected, (await staff.PageAsync("/clinic/admin/staff")).Status);
        Assert.Equal(expected, (await staff.PageAsync("/clinic/admin/audit")).Status);
        Assert.Equal(expected, (await staff.PageAsync("/clinic/admin/content")).Status);
        // The export is a handler picked by the query string on the audit page, so it is asked for
        // separately: refusing the page view would not by itself show that the download is
        // refused.
        Assert.Equal(expected, (await staff.PageAsync("/clinic/admin/audit?handler=Csv")).Status);
        // Each role must be able to open the start page. This ties a 403 above to the role, since
        // a failed sign-in would show up here too.
        Assert.Equal(HttpStatusCode.OK, (await staff.PageAsync("/clinic")).Status);

        // A form posted straight at the page is refused as well.
        using var post = await staff.PostFormAsync("/clinic", "/clinic/admin/staff?handler=Add", new() { ["username"] = "intruder" + role, ["role"] = StaffRoles.ADMIN, ["password"] = "a-long-password-1" });
        // An accepted form answers with a redirect, so an admin gets 302 and the other two roles
        // 403. The username ends in the role, which keeps the names posted by the three cases
        // apart.
        Assert.Equal(role == StaffRoles.ADMIN ? HttpStatusCode.Redirect : HttpStatusCode.Forbidden, post.StatusCode);
    }

    [Fact]
    public async Task A_signed_out_session_cannot_be_replayed()
    {
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        // Taken before signing out, while the client still holds the live cookie; the next request
        // proves that the session behind the copy works at this point.
        var copied = nurse.Cookies.GetCookieHeader(new Uri(nurse.Origin + "/clinic"));
        Assert.Equal(HttpStatusCode.OK, (await nurse.PageAsync("/clinic")).Status);

        using var signOut = await nurse.PostFormAsync("/clinic", "/clinic/signout", []);
        Assert.Equal(HttpStatusCode.Redirect, signOut.StatusCode);

        // UseCookies = false leaves the header written by hand as the only source of cookies, and
        // AllowAutoRedirect = false keeps the redirect visible instead of the sign-in page it
        // leads to.
        using var replay = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        using var request = new HttpRequestMessage(HttpMethod.Get, nurse.Origin + "/clinic");
        request.Headers.Add("Cookie", copied);
        using var reply = await replay.SendAsync(request, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        // PathAndQuery throws on a relative Uri, so this check also needs the redirect to carry an
        // absolute address. StartsWith leaves room for a query after the path.
        Assert.StartsWith("/clinic/signin", reply.Headers.Location!.PathAndQuery);
    }

    [Fact]
    public async Task A_disabled_staff_member_is_signed_out_at_the_next_request()
    {
        var staff = await server.CreateStaffAsync();
        using var nurse = await PortalClient.SignedInAsync(server, staff);
        // The account is switched off while the client keeps its cookie, so the redirect that
        // follows shows the account's present state being applied to a session that began earlier.
        await server.Admin.SetStaffActiveAsync(staff.Name, active: false);
        using var reply = await nurse.GetAsync("/clinic");
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        // A new client gives the correct password. Here 200 means refused: a successful sign-in
        // would redirect, whereas this reply is the form again with the reason on it.
        using var again = await new PortalClient(server).PostFormAsync("/clinic/signin", "/clinic/signin", new() { ["Username"] = staff.Name, ["Password"] = staff.Password });
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Contains(Web.ClinicTexts.Chinese["accountDisabled"], await again.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// The cases are an unused number, a word, a negative, zero, a fraction, a number too large for
    /// 64 bits and an encoded quote with SQL after it (1' OR 1=1). All must end as 404, not as a
    /// server error or another patient's page.
    /// </summary>
    [Theory]
    [InlineData("999999999")]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("1.5")]
    [InlineData("99999999999999999999999999")]
    [InlineData("1%27%20OR%201=1")]
    public async Task A_patient_id_that_is_no_patient_gives_404(string id)
    {
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        // The page, the CSV export and the report each receive the id, so each is asked with the
        // same bad value.
        Assert.Equal(HttpStatusCode.NotFound, (await nurse.PageAsync("/clinic/patients/" + id)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await nurse.PageAsync($"/clinic/patients/{id}?handler=Csv&kind=Diary")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await nurse.PageAsync($"/clinic/patients/{id}?handler=Report")).Status);
    }

    [Fact]
    public async Task Patient_pages_forbid_script_framing_referrers_and_caching()
    {
        var patient = await server.CreateUserAsync();
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        using var reply = await nurse.GetAsync($"/clinic/patients/{patient.Id}");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // GetValues throws when the header is missing and Single when it is there more than once,
        // so exactly one policy must be sent.
        var policy = reply.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("frame-ancestors 'none'", policy);
        // With no script-src, browsers apply default-src to scripts, and 'none' then blocks them
        // all. Adding a script-src would replace that fallback, which is why its mere presence
        // fails the test. frame-ancestors has no such fallback and must be spelled out.
        Assert.DoesNotContain("script-src", policy);
        Assert.DoesNotContain("unsafe-inline", policy);
        Assert.Equal("no-referrer", reply.Headers.GetValues("Referrer-Policy").Single());
        // A missing Cache-Control header makes this null, which Assert.True rejects just as it
        // does false.
        Assert.True(reply.Headers.CacheControl?.NoStore);
        Assert.DoesNotContain("<script", await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task The_sign_in_cookie_is_http_only_and_same_site_strict()
    {
        var staff = await server.CreateStaffAsync();
        using var client = new PortalClient(server);
        using var reply = await client.PostFormAsync("/clinic/signin", "/clinic/signin", new() { ["Username"] = staff.Name, ["Password"] = staff.Password });
        // The attributes are visible only in the raw Set-Cookie line, as a client sends back just
        // the name and value. The "=" after the name keeps out a cookie whose name merely begins
        // the same way.
        var cookie = reply.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(StaffCookie.NAME + "=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/clinic", cookie, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Text_a_patient_typed_is_shown_as_text()
    {
        const string typed = "<script>alert('x')</script><img src=x onerror=alert(1)>";
        var patient = await server.CreateUserAsync(nickname: typed);
        var questionId = await server.Get<QuestionStore>().AddAsync(patient.Id, typed + "\n\"quoted\" & more", typed, "");
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        // The first 8 characters of the typed text are exactly "<script>", so the third address
        // carries markup in the search term as well as in the nickname it looks for.
        foreach (var path in new[] { $"/clinic/patients/{patient.Id}", "/clinic/questions", $"/clinic/?show=all&q={Uri.EscapeDataString(typed[..8])}" })
        {
            var (status, html) = await nurse.PageAsync(path);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.DoesNotContain("<script>", html, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("<img src=x", html, StringComparison.OrdinalIgnoreCase);
            // The escaped form has to be present too; without this, a page that left the patient's
            // text out altogether would pass the two checks above.
            Assert.Contains("&lt;script&gt;", html);
        }

        Assert.True(questionId > 0);
    }

    [Fact]
    public async Task Unknown_addresses_under_the_portal_get_its_own_404_page()
    {
        using var nurse = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync());
        var (status, html) = await nurse.PageAsync("/clinic/no-such-page");
        Assert.Equal(HttpStatusCode.NotFound, status);
        // The body must be a page, not a bare status without content.
        Assert.Contains("<html", html);
        // The API keeps its own answer.
        using var api = await nurse.GetAsync("/nothing-here");
        Assert.Equal(HttpStatusCode.NotFound, api.StatusCode);
        Assert.Contains("Route not found", await api.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task An_admin_gives_a_locked_out_nurse_a_one_time_password_that_ends_their_sessions()
    {
        var nurse = await server.CreateStaffAsync();
        using var nurseBrowser = await PortalClient.SignedInAsync(server, nurse);
        using var admin = await PortalClient.SignedInAsync(server, await server.CreateStaffAsync(StaffRoles.ADMIN));
        // A rejected password shows the form again with 200. The nurse's open session must survive
        // it, which the next check confirms: only a password that was really set may end sessions.
        using var tooShort = await admin.PostFormAsync("/clinic/admin/staff", "/clinic/admin/staff?handler=Password", new() { ["id"] = nurse.Id.ToString(), ["password"] = "short" });
        Assert.Equal(HttpStatusCode.OK, tooShort.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await nurseBrowser.PageAsync("/clinic")).Status);

        using var set = await admin.PostFormAsync("/clinic/admin/staff", "/clinic/admin/staff?handler=Password", new() { ["id"] = nurse.Id.ToString(), ["password"] = "a-fresh-one-time-password" });
        Assert.Equal(HttpStatusCode.Redirect, set.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await nurseBrowser.GetAsync("/clinic")).StatusCode);
        // The record from CreateStaffAsync still holds the old password, so a copy with the new
        // one is used to sign in.
        using var again = await PortalClient.SignedInAsync(server, nurse with { Password = "a-fresh-one-time-password" });
        using var first = await again.GetAsync("/clinic");
        // Signing in works, but the start page sends the nurse on to choose a password of their
        // own. OriginalString compares the address as sent, so it must be this relative path with
        // nothing after it.
        Assert.Equal("/clinic/account/password", first.Headers.Location!.OriginalString);
    }
}
