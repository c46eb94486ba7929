/*
 * Builds settings from a configuration and compares them with the defaults that a plain
 * ApiSettings carries. One test uses the shipped JSON file, the other a few values in memory.
 */
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Lunora.Api.Tests;

/// <summary>Where the server's settings come from: the defaults in one place, the configuration over them.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// As JSON text, all public properties are compared at once, nested ones included.
    /// </summary>
    private static string Of(ApiSettings settings) => JsonSerializer.Serialize(settings);

    [Fact]
    public void The_configuration_shipped_beside_the_server_leaves_every_setting_at_its_default()
    {
        // Not optional, so a missing file fails the test instead of passing as all defaults.
        var shipped = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: false).Build();

        Assert.Equal(Of(new ApiSettings()), Of(ApiSettings.From(shipped)));
    }

    [Fact]
    public void A_setting_in_the_configuration_replaces_its_default_and_leaves_the_others()
    {
        var given = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Lunora:Limits:LoginPerAddressPerMinute"] = "5",
            ["Lunora:SqliteSynchronous"] = "NORMAL",
        }).Build();

        var settings = ApiSettings.From(given);

        Assert.Equal((5, "NORMAL"), (settings.Limits.LoginPerAddressPerMinute, settings.SqliteSynchronous));
        // LoginPerAccountPer15Minutes sits beside the limit that was set, so replacing one member
        // must not reset its section.
        Assert.Equal((10, 600_000, ""), (settings.Limits.LoginPerAccountPer15Minutes, settings.PasswordIterations, settings.LoginSigningKey));
    }
}
