/*
 * Checks how a launcher can recognise its own server on a port. The first test sends a nonce to
 * the version check and compares the signature header with one computed here from the signing key.
 * The others run functions of the demo server script in bash, with the key and port given through
 * the environment, and read the exit code and address they print. The running server from the
 * fixture plays both parts: ours when the script has its key, a stranger's when it has another.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>
/// A launcher tells its own server from another on the same port: the signed version check proves the server
/// holds the signing key, and run.sh's script starts a server of its own when the one it finds cannot.
/// </summary>
public sealed class ServerIdentityTests(ApiServerFixture server)
{
    /// <summary>
    /// HMAC-SHA256 under the signing key over "server|" and the nonce, as 64 lower-case hex digits.
    /// It is worked out apart from the server, so a change to the prefix, encoding or letter case
    /// fails the test.
    /// </summary>
    private static string Proof(string key, string nonce) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes("server|" + nonce)));

    /// <summary>
    /// A null nonce sends no header at all. Success is asserted first, so a null result means an
    /// answer without a signature, not a failed request.
    /// </summary>
    private async Task<string?> SignatureFor(string? nonce)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "?path=app/version/check");
        if (nonce != null) request.Headers.Add("X-App-Nonce", nonce);
        using var reply = await server.Http.SendAsync(request, TestContext.Current.CancellationToken);
        Assert.True(reply.IsSuccessStatusCode);
        return reply.Headers.TryGetValues("X-App-Signature", out var values) ? values.Single() : null;
    }

    [Fact]
    public async Task The_version_check_signs_a_nonce_with_the_servers_key_only_when_asked()
    {
        var nonce = "0123456789abcdef0123456789abcdef";
        Assert.Equal(Proof(server.SigningKey, nonce), await SignatureFor(nonce));
        // One more character in the nonce must change the signature, so an old answer cannot serve
        // for a new nonce.
        Assert.NotEqual(Proof(server.SigningKey, nonce), await SignatureFor(nonce + "0"));
        Assert.Null(await SignatureFor(null));
        // Too short to be a fresh challenge: nothing is signed.
        Assert.Null(await SignatureFor("abc"));
    }

    /// <summary>Runs one function of the demo server script against this server; returns its exit code and output.</summary>
    private async Task<(int Code, string Output)> Script(string commands, string key)
    {
        // Climbs from the test output to the folder with the solution file, as the script paths
        // below are relative to it. At the top of the disk GetDirectoryName gives null, which ends
        // the search with an exception.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Lunora.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("No solution folder above the tests.");
        var start = new ProcessStartInfo("bash", ["-c", $". scripts/common.sh; . scripts/demo-server.sh; {commands}"])
        {
            WorkingDirectory = root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["Lunora__LoginSigningKey"] = key;
        start.Environment["Lunora__DemoServerPort"] = new Uri(server.BaseUrl).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var process = Process.Start(start)!;
        // Output is read to its end before waiting for the exit, since a process blocked on a full
        // pipe would never exit.
        var output = await process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        await process.WaitForExitAsync(TestContext.Current.CancellationToken);
        return (process.ExitCode, output.Trim());
    }

    [Fact]
    public async Task The_launcher_shares_a_server_with_our_key_and_picks_another_port_beside_one_without_it()
    {
        var port = new Uri(server.BaseUrl).Port;
        // The echo prints the function's exit code and the address it chose: 0 for a shared
        // server, 1 for a port of its own.
        var ours = await Script("choose_demo_server; echo \"$? $LUNORA_API_URL\"", server.SigningKey);
        Assert.Equal($"0 http://127.0.0.1:{port}", ours.Output);

        var otherKey = new string('k', 64);
        var theirs = await Script("choose_demo_server; echo \"$? $LUNORA_API_URL\"", otherKey);
        // The notice about the taken port is printed before the echo, so only the last line is the
        // result.
        var last = theirs.Output.Split('\n')[^1];
        Assert.StartsWith("1 http://127.0.0.1:", last);
        Assert.NotEqual($"1 http://127.0.0.1:{port}", last);
        Assert.Contains($"Port {port} is taken by a server that is not this Lunora's", theirs.Output);
    }

    /// <summary>
    /// A port above 65535, a word and an empty setting all count as wrong.
    /// </summary>
    [Theory]
    [InlineData("6081", "6081")]
    [InlineData("", "5080")]
    [InlineData("http", "5080")]
    [InlineData("70000", "5080")]
    public async Task The_port_is_a_setting_and_a_wrong_one_falls_back_to_5080(string setting, string port)
    {
        // The assignments before the command override the port that Script sets, and
        // XDG_CONFIG_HOME points at no real folder, so settings of whoever runs the tests stay
        // out.
        var result = await Script($"Lunora__DemoServerPort='{setting}' XDG_CONFIG_HOME=/nonexistent demo_server_port 2>/dev/null", server.SigningKey);
        Assert.Equal(port, result.Output);
    }
}
