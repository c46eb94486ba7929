/*
 * Checks that text size and contrast outlive the app, and that a stored size outside the offered
 * ones is replaced by 100. The first test runs two hosts one after the other over the same
 * preference store; the second plants a bad size before the main pages open, because the display
 * settings read it as they start.
 */
using Lunora.App.Speech;
using Lunora.App.Tests.Support;
using Lunora.Platform.Storage;
using Xunit;

namespace Lunora.App.Tests.Speech;

public sealed class DisplaySettingsTests
{
    [Fact]
    public void The_text_size_and_contrast_chosen_are_kept_for_the_next_start()
    {
        var prefs = new MemoryPreferenceStore();
        using (var first = new TestHost(prefs))
        {
            var display = first.OpenMain().Part<SpeechFeature>().Display;
            Assert.Equal(100, display.textSize);
            Assert.True(display.textSizeToggles[0].IsOn);
            var changes = 0;
            display.Changed += () => changes++;
            display.textSizeToggles[2].IsOn = true;
            display.highContrastToggle.IsOn = true;
            // One Changed call for each setting: turning off the 100 toggle as the third one goes
            // on raises no extra event.
            Assert.Equal((150, true, 2), (display.textSize, display.highContrast, changes));
            Assert.Equal([false, false, true], display.textSizeToggles.Select(t => t.IsOn));
        }

        using var second = new TestHost(prefs);
        var again = second.OpenMain().Part<SpeechFeature>().Display;
        Assert.Equal((150, true), (again.textSize, again.highContrast));
        Assert.Equal([false, false, true], again.textSizeToggles.Select(t => t.IsOn));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(140)]
    [InlineData(400)]
    public void A_stored_size_that_is_not_offered_falls_back_to_100_percent_with_a_log_line(int stored)
    {
        using var host = new TestHost();
        host.Prefs.SetInt(DisplayController.TEXT_SIZE_KEY, stored);
        var display = host.OpenMain().Part<SpeechFeature>().Display;
        Assert.Equal(100, display.textSize);
        Assert.Contains(host.Log, line => line.Contains($"text size {stored} %"));
        // Setting the size directly goes through the same check as loading it, so 140 gives 100
        // and not the nearest size.
        display.SetTextSize(stored);
        Assert.Equal(100, display.textSize);
    }
}
