using Avalonia;
using Lunora.Desktop.Platform;
using Xunit;

namespace Lunora.Desktop.Tests.Platform;

/// <summary>The window opens where it was closed, at that size, kept in the user's settings.json; sanely when the screens changed since.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private static readonly Size Min = new(430, 560);
    private static readonly (PixelRect, double)[] OneScreen = [(new PixelRect(0, 0, 1920, 1050), 1.0)];
    private readonly string folder = Directory.CreateTempSubdirectory("lunora-placement-").FullName;

    private string File(string? text = null)
    {
        var file = Path.Combine(folder, "settings.json");
        if (text != null) System.IO.File.WriteAllText(file, text);
        return file;
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_kept_placement_comes_back_and_the_rest_of_the_settings_stay_as_they_were()
    {
        var file = File("""{ "Lunora": { "ReminderHour": 8, "ApiBaseUrl": "http://127.0.0.1:5080/api" }, "Other": [1, 2] }""");
        Assert.True(new WindowPlacement(140, 60, 1280, 900, Maximized: false).Write(file));

        Assert.Equal(new WindowPlacement(140, 60, 1280, 900, false), WindowPlacement.Read(file));
        var settings = System.Text.Json.Nodes.JsonNode.Parse(System.IO.File.ReadAllText(file))!;
        Assert.Equal(8, (int)settings["Lunora"]!["ReminderHour"]!);
        Assert.Equal("http://127.0.0.1:5080/api", (string?)settings["Lunora"]!["ApiBaseUrl"]);
        Assert.Equal(2, settings["Other"]!.AsArray().Count);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "Lunora": "text" }""")]
    public void A_settings_file_the_user_must_mend_is_left_alone(string text)
    {
        var file = File(text);
        Assert.False(new WindowPlacement(0, 0, 800, 600, false).Write(file));
        Assert.Equal(text, System.IO.File.ReadAllText(file));
        Assert.Null(WindowPlacement.Read(file));
    }

    [Theory]
    [InlineData("""{ "Lunora": { "Window": { "X": 0, "Y": 0, "Width": -5, "Height": 600, "Maximized": false } } }""")]
    [InlineData("""{ "Lunora": { "Window": { "X": "left", "Y": 0, "Width": 800, "Height": 600 } } }""")]
    [InlineData("""{ "Lunora": { "Window": 3 } }""")]
    [InlineData("""{ "Lunora": { } }""")]
    public void A_placement_that_makes_no_sense_is_not_used(string text) => Assert.Null(WindowPlacement.Read(File(text)));

    [Theory]
    // On the screen: as it was.
    [InlineData(100, 50, 1280, 900, 100, 50, 1280, 900)]
    // Larger than the screen now: as large as the screen, at its corner.
    [InlineData(0, 0, 3000, 2000, 0, 0, 1920, 1050)]
    // Smaller than the window may be: the least size.
    [InlineData(10, 10, 100, 100, 10, 10, 430, 560)]
    // Half off the right edge: moved back in whole.
    [InlineData(1500, 100, 800, 600, 1120, 100, 800, 600)]
    // On a second screen that is gone: centred on the one there is.
    [InlineData(2500, 200, 800, 600, 560, 225, 800, 600)]
    // Its top edge above the screen: its title bar would be out of reach, so it is centred.
    [InlineData(100, -500, 800, 600, 560, 225, 800, 600)]
    public void A_placement_is_fitted_to_the_screens_there_are_now(int x, int y, double width, double height, int toX, int toY, double toWidth, double toHeight)
    {
        var fitted = new WindowPlacement(x, y, width, height, false).FitTo(OneScreen, Min);
        Assert.Equal(new WindowPlacement(toX, toY, toWidth, toHeight, false), fitted);
    }

    [Fact]
    public void On_a_scaled_screen_the_size_is_fitted_in_the_windows_own_units()
    {
        (PixelRect, double)[] screens = [(new PixelRect(0, 0, 1920, 1050), 1.0), (new PixelRect(1920, 0, 2560, 1400), 2.0)];
        var fitted = new WindowPlacement(2000, 100, 1600, 1000, true).FitTo(screens, Min);
        Assert.Equal(new WindowPlacement(1920, 0, 1280, 700, true), fitted);
    }
}
