/*
 * Checks the login manager's rules: which token is used, when a server reply forces a logout, how
 * replies and JSON text are handled, and how logins are signed. Most tests fill the host's
 * preferences, open the main page and then question the manager, since what is stored at the start
 * decides the state it begins in. The fetching test uses its own host and a scripted peer, while
 * the helper tests call static methods and need no page. The last theory covers the addresses the
 * configuration accepts.
 */
using System.Security.Cryptography;
using System.Text;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Server;

[Collection(LoopbackCollection.Name)]
public sealed class AppAuthManagerFrameTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up at each use and not kept in a field, so a test can fill the preferences before it
    /// opens the main page.
    /// </summary>
    private AppAuthManager Auth => host.Main.Login.authManager;

    [Fact]
    public void A_guest_never_gets_a_token_even_with_one_stored()
    {
        // The id 0 makes this player a guest. Both the player's own token and the stored one are
        // present, and neither may be used.
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 0, token = "player-token" }));
        host.Prefs.SetString("Lunora_Token", "stored");
        host.OpenMain();
        Assert.Null(Auth.ResolveToken());
        Assert.True(Auth.ShouldSkipDataRequestForGuest("diary"));
        Assert.Contains("Guest mode: skip backend data request <diary>.", host.Log);
    }

    [Fact]
    public void Without_a_player_the_stored_token_is_used_trimmed_and_then_the_players_own()
    {
        // Stored after the start: at the start, a token without a player is a login that never finished, and is undone.
        host.OpenMain();
        host.Prefs.SetString("Lunora_Token", "  abc \n");
        Assert.Equal("abc", Auth.ResolveToken());
        Assert.Equal("abc", Auth.storedToken);

        Auth.Logout();
        host.Main.Data.CreatePlayer(new Player { id = 3, token = " from-player " });
        Assert.Equal("from-player", Auth.ResolveToken());
    }

    /// <summary>
    /// A row forces a logout only if all conditions hold. The first two differ only in the network,
    /// and the 500 fails on its status alone. "Missing bearer token" overrules "invalid token" in
    /// the same reply, since it speaks of a header that did not arrive and not of a bad token.
    /// </summary>
    [Theory]
    [InlineData(403, "{\"message\":\"PERMISSION DENIED\"}", true, true)]
    [InlineData(403, "{\"message\":\"PERMISSION DENIED\"}", false, false)]
    [InlineData(401, "invalid token", true, true)]
    [InlineData(401, "Token expired, please login again", true, true)]
    [InlineData(403, "user is not active", true, true)]
    [InlineData(401, "invalid token; Missing bearer token", true, false)]
    [InlineData(500, "invalid token", true, false)]
    [InlineData(401, "   ", true, false)]
    [InlineData(401, "nope", true, false)]
    public void Forced_logout_needs_the_network_a_401_or_403_and_an_invalid_token_reply(int status, string reply, bool online, bool expected)
    {
        host.OpenMain();
        host.Network.IsReachable = online;
        Assert.Equal(expected, Auth.ShouldForceLogoutForInvalidToken(status, reply));
    }

    [Fact]
    public void A_forced_logout_wipes_everything_once_and_says_why()
    {
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 5, token = "t" }));
        host.Prefs.SetString("DiaryRecordsV2", "{\"records\":[]}");
        var set = host.OpenMain();
        Assert.True(Auth.HandleAuthFailureAndMaybeForceLogout("test", 401, "invalid token"));
        Assert.Empty(host.Prefs.Keys);
        Assert.Null(set.Data.GetPlayer());
        Assert.Equal(MainController.State.Login, set.Main.currState);
        Assert.Equal("有其他裝置已經登入帳戶，如有任何疑請與我們聯絡。", set.Message());

        // This key is planted after the first wipe. It survives only if the second failure does
        // not wipe again.
        host.Prefs.SetString("kept", "x");
        Auth.HandleAuthFailureAndMaybeForceLogout("again", 401, "invalid token");
        Assert.True(host.Prefs.HasKey("kept"));
        Assert.Single(host.Log, l => l.StartsWith("⚠️ 偵測到 Token 無效", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_stored_profile_is_kept_aside_before_a_fetched_one_replaces_it()
    {
        using var peer = new ScriptedPeer(_ => (200, "{\"ok\":true,\"data\":{\"id\":5,\"nickname\":\"A\"}}"));
        using var online = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));
        online.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 5, token = "t" }));
        // The text breaks off before its closing brace, so it cannot be parsed, yet it may be the
        // only copy of the user's data.
        online.Prefs.SetString("Lunora_Profile", "{\"id\":5,\"height\":1");
        peer.StartQuietly(online);

        // Null means that the callback has not come yet, which keeps "no answer" apart from a
        // failed fetch while the host runs.
        bool? fetched = null;
        online.Run(online.Main.Login.authManager.GetProfile((ok, _) => fetched = ok), () => fetched != null);

        Assert.True(fetched);
        // Only the prefix is compared because the rest of the key is not fixed. The backup must
        // hold the broken text unchanged.
        var backup = Assert.Single(online.Prefs.Keys, k => k.StartsWith("Lunora_Profile.unreadable.", StringComparison.Ordinal));
        Assert.Equal("{\"id\":5,\"height\":1", online.Prefs.GetString(backup));
        Assert.Contains("\"nickname\":\"A\"", online.Prefs.GetString("Lunora_Profile"));
    }

    /// <summary>
    /// Only an object whose "ok" is true counts. An array around such an object, a bare word, an
    /// empty reply and broken JSON all give false, without an exception.
    /// </summary>
    [Theory]
    [InlineData(" \n {\"ok\": true } \n", true)]
    [InlineData("{\"ok\":false}", false)]
    [InlineData("{\"data\":1}", false)]
    [InlineData("[{\"ok\":true}]", false)]
    [InlineData("ok", false)]
    [InlineData("", false)]
    [InlineData("{broken", false)]
    public void The_success_test_wants_an_object_with_ok_true(string reply, bool ok) => Assert.Equal(ok, AppAuthManager.IsApiOk(reply));

    /// <summary>
    /// The order matters. In a\"b the backslash is doubled first and the quote escaped next, giving
    /// a\\\"b; the other way round, the backslash added for the quote would be doubled as well.
    /// Null becomes empty, and a line break passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a\\\"b", "a\\\\\\\"b")]
    [InlineData("line\nbreak", "line\nbreak")]
    public void Json_values_escape_backslashes_then_quotes(string? value, string expected) => Assert.Equal(expected, AppAuthManager.EscapeJson(value));

    [Fact]
    public void Nonces_are_32_letters_or_digits_and_differ()
    {
        var a = AppAuthManager.GenerateNonce();
        var b = AppAuthManager.GenerateNonce();
        Assert.Equal(32, a.Length);
        Assert.All(a + b, ch => Assert.True(char.IsAsciiLetterOrDigit(ch)));
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void The_login_signature_is_a_lower_case_hmac_of_the_four_fields()
    {
        var key = new string('k', 64);
        using var keyed = new TestHost(settings: TestHost.ServerSettings("http://127.0.0.1:1/api", key));
        var auth = keyed.OpenMain().Login.authManager;
        // The expected value is worked out independently from the name, password, time and nonce
        // joined by "|" as UTF-8. The password contains a "|" itself, which shows that the
        // separator is not escaped.
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes("陳小明|pa|ss|1741900000|nonce")));
        Assert.Equal(expected, auth.GenerateSignature("陳小明", "pa|ss", 1741900000, "nonce"));
        // SHA-256 gives 32 bytes, and two hex digits for each make 64.
        Assert.Equal(64, expected.Length);
    }

    /// <summary>
    /// Plain http passes only for the loopback names and addresses, including the IPv6 one, and any
    /// other host needs https. Being local does not help another scheme, as the ftp row shows.
    /// </summary>
    [Theory]
    [InlineData("https://clinic.example.org/api", true)]
    [InlineData("http://127.0.0.1:5080/api", true)]
    [InlineData("http://localhost:5080/api", true)]
    [InlineData("http://[::1]:5080/api", true)]
    [InlineData("http://clinic.example.org/api", false)]
    [InlineData("ftp://127.0.0.1/api", false)]
    [InlineData("", false)]
    public void Passwords_and_tokens_go_only_to_https_or_this_machine(string url, bool allowed)
    {
        // The key is the same in every row, so the address alone decides. A refused address is
        // blanked, so callers cannot use it by mistake.
        var config = new LunoraConfig(url, new string('k', 64));
        Assert.Equal(allowed, config.Refusal == null);
        Assert.Equal(allowed ? url : "", config.API_BASE_URL);
    }
}
