/*
 * Drives the education pages in a headless Avalonia window and checks what the user sees: the
 * video list, the player with its controls, and the doctor's question form with its confirmation.
 * DemoVideoServer starts once for the test class and publishes the demo videos; each test then
 * opens its own window through Open, pointed at that server. Tests step the app's frames
 * themselves, so input is followed by a Step before its result is read. The playback test also
 * needs the native libvlc and is skipped where that cannot be loaded.
 */
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using LibVLCSharp.Shared;
using Lunora.Api.Testing;
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.Desktop.Education;
using Lunora.Desktop.Platform;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Lunora.Platform.Services;
using Lunora.App.Tests.Support;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.Desktop.Tests.Education;

/// <summary>The real server on 127.0.0.1 with our three demo videos published from their files.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class DemoVideoServer : LoopbackServer, IAsyncLifetime
{
    /// <summary>
    /// Each name serves as file name and as title suffix: "three-zones" is read from
    /// three-zones.mp4 and three-zones.png and listed as "English three-zones". OpenVideos and the
    /// list test both expect exactly three cards, so a change here must be carried over to them.
    /// </summary>
    public static readonly string[] Files = ["inhaler-spacer", "three-zones", "common-triggers"];

    async ValueTask IAsyncLifetime.InitializeAsync()
    {
        // The server has to be up before the loop publishes to it through Admin.
        await StartAsync();
        // The demo files are looked up beside the test binaries, so the build must copy them to
        // the output directory.
        var folder = Path.Combine(AppContext.BaseDirectory, "demo-videos");
        foreach (var file in Files)
            await Admin.AddVideoFileAsync("中文 " + file, "English " + file, "說明", "About it", Path.Combine(folder, file + ".mp4"), Path.Combine(folder, file + ".png"));
    }
}

/// <summary>The video list, the player and the ask-a-doctor pages drawn headless in both languages, with screenshots.</summary>
public sealed class EducationScreensTests(DemoVideoServer server) : IClassFixture<DemoVideoServer>
{
    /// <summary>
    /// Builds a window on the fixture's server, with the stored player and language written before
    /// OpenMain so that the app starts with them. An id of 0 gives a player with an empty token, a
    /// positive id one with a token. The caller owns the returned host and disposes it.
    /// </summary>
    private UiHost Open(bool english, IVideoPlayer? player = null, int playerId = 0)
    {
        var ui = new UiHost(new TestHost(settings: TestHost.ServerSettings(server.BaseUrl, server.SigningKey), videoPlayer: player));
        ui.App.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player
        {
            id = playerId, token = playerId > 0 ? "tok" : "", nickname = "Kit", birthday = "2015/03/07", fev1_predicted = 2f,
        }));
        // Only the English run writes the key; the Chinese run relies on the app's choice when it
        // is not set.
        if (english) ui.App.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        ui.App.Network.IsReachable = false;
        ui.App.OpenMain();
        ui.Step();
        return ui;
    }

    private static void OpenVideos(UiHost ui)
    {
        ui.App.Main.GoToPage(State.Video);
        var video = ui.App.Main.Video;
        // All is true for an empty list, so the count is tested first: without it the wait would
        // end before a single video had arrived. The thumbnails are waited for too, because the
        // list test looks for their images.
        ui.App.StepUntil(() => video.videoButtonHandlers.Count == 3 && video.videoButtonHandlers.All(h => h.videoDisplayImage.Texture != null));
        ui.Step();
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_list_shows_every_video_with_its_thumbnail_in_the_language(bool english)
    {
        using var ui = Open(english);
        OpenVideos(ui);

        // The class filter keeps other buttons inside the list out of the count.
        var cards = ui.Find<ItemsControl>("VideoList").GetVisualDescendants().OfType<Button>().Where(b => b.Classes.Contains("videoItem")).ToList();
        Assert.Equal(3, cards.Count);
        Assert.All(cards, card => Assert.Contains(card.GetVisualDescendants().OfType<Image>(), i => i.Source != null && i.IsEffectivelyVisible));
        Assert.True(ui.IsShown(ui.FindByText((english ? "English " : "中文 ") + "three-zones")));
        // These are the notes for a list that is empty, failed or still loading, taken from the
        // feature's own texts in the current language. None of them may remain once the cards are
        // there.
        var notes = new[] { "empty", "failed", "loading" }.Select(k => ui.App.Main.Part<Lunora.App.Education.EducationFeature>().VideoTexts[k].Text);
        Assert.DoesNotContain(ScreenText.Visible(ui.Window), notes.Contains);
        ScreenText.AssertReadable(ui, english, "videos");
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_plays_in_the_window_as_it_is_with_its_controls_which_hide_and_come_back(bool english)
    {
        try
        {
            // Loads the native library. When it is missing the test is skipped, not failed,
            // because the cause lies in the machine.
            Core.Initialize();
        }
        catch (Exception missing) when (missing is VLCException or DllNotFoundException or TypeInitializationException)
        {
            Assert.Skip("libvlc is not installed here (Debian: apt-get install --no-install-recommends libvlc-dev vlc-plugin-base).");
        }

        // The dummy audio output lets the video run without a sound device. The player is declared
        // before the window, so it is disposed after it and outlives the page that uses it.
        using var player = new LibVlcVideoPlayer("--aout=dummy");
        using var ui = Open(english, player);
        OpenVideos(ui);
        ui.Click(ui.Find<ItemsControl>("VideoList").GetVisualDescendants().OfType<Button>().First(b => b.Classes.Contains("videoItem")));
        ui.App.StepUntil(() => player.IsPlaying && player.PicturesDecoded > 3);
        ui.Step();
        var surface = ui.Find<VideoSurface>("Surface");
        // A decoded picture is not yet a shown one. Each try runs the pending UI-thread jobs, so
        // that work posted there can give the surface its source.
        ui.App.StepUntil(() =>
        {
            Avalonia.Threading.Dispatcher.UIThread.RunJobs();
            return surface.Source != null;
        });
        ui.Step();

        Assert.True(ui.IsShown(surface) && ui.IsShown(ui.Find<Button>("PauseButton")) && ui.IsShown(ui.Find<Button>("BackButton")));
        Assert.False(ui.IsShown(ui.Find<Button>("MenuButton")));
        // Playback runs in real time, so the exact second is not known; the pattern accepts 00:00
        // to 00:09.
        Assert.Matches(@"^00:0\d$", ui.Find<TextBlock>("ElapsedTime").Text);
        Assert.False(ui.IsShown(ui.Find<Border>("SoundOff")));
        // The window stays as the user keeps it, and the back button has a bar of its own above the picture.
        Assert.Equal((430d, 900d, WindowState.Normal), (ui.Window.Width, ui.Window.Height, ui.Window.WindowState));
        var back = ui.Find<Button>("BackButton");
        // The button's bottom edge is translated into the surface's coordinates, where 0 is the
        // top of the picture. A button that ends 4 px above the picture gives -4 and passes; one
        // that reaches 4 px into it gives 4 and fails.
        Assert.True(back.TranslatePoint(new Avalonia.Point(0, back.Bounds.Height), surface)!.Value.Y <= 0, "the back button lies over the picture");
        ui.Screenshot($"video-player-{(english ? "en" : "zh")}");

        // Left alone while playing, the controls are gone after 3.2 stepped seconds, and a click
        // on the picture brings them back.
        ui.StepSeconds(3.2);
        Assert.False(ui.IsShown(ui.Find<Button>("PauseButton")));
        ui.Click(ui.Find<Button>("VideoTap"));
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<Button>("PauseButton")));

        // Paused, the controls stay.
        ui.Click(ui.Find<Button>("PauseButton"));
        ui.App.StepUntil(() => !player.IsPlaying);
        // Five seconds is longer than the 3.2 that hid the controls during playback, so a button
        // still shown here proves that the pause keeps them.
        ui.StepSeconds(5);
        Assert.True(ui.IsShown(ui.Find<Button>("PlayButton")));

        // Full screen by a double click or F11; Escape leaves it and the video stays open.
        ui.Click(ui.Find<Button>("VideoTap"));
        // No frame is stepped between the two clicks, so they count as one double click.
        ui.Click(ui.Find<Button>("VideoTap"));
        ui.Step();
        Assert.Equal(WindowState.FullScreen, ui.Window.WindowState);
        ui.Press(Avalonia.Input.Key.Escape, Avalonia.Input.PhysicalKey.Escape);
        ui.Release(Avalonia.Input.Key.Escape, Avalonia.Input.PhysicalKey.Escape);
        ui.Step();
        Assert.Equal(WindowState.Normal, ui.Window.WindowState);
        Assert.True(ui.IsShown(surface));
        ui.Press(Avalonia.Input.Key.F11, Avalonia.Input.PhysicalKey.F11);
        ui.Release(Avalonia.Input.Key.F11, Avalonia.Input.PhysicalKey.F11);
        Assert.Equal(WindowState.FullScreen, ui.Window.WindowState);
        ui.Press(Avalonia.Input.Key.F11, Avalonia.Input.PhysicalKey.F11);
        ui.Release(Avalonia.Input.Key.F11, Avalonia.Input.PhysicalKey.F11);
        Assert.Equal(WindowState.Normal, ui.Window.WindowState);

        ui.Click(ui.Find<Button>("BackButton"));
        ui.Step();
        // The negated "or" demands both: the surface is gone and the player has stopped.
        Assert.False(ui.IsShown(surface) || player.IsPlaying);
        Assert.True(ui.IsShown(ui.Find<Button>("MenuButton")));
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_question_form_checks_its_fields_and_the_confirmation_repeats_them(bool english)
    {
        // A positive id opens the form for a player with a token instead of a guest.
        using var ui = Open(english, playerId: 5);
        ui.App.Main.GoToPage(State.DortoQNA);
        ui.Step();

        ui.Find<TextBox>("QuestionInput").Text = english ? "How many puffs a day?" : "每日應該噴幾多下？";
        // Measures from the top of the window, so a shift caused by anything above the field shows
        // in the number.
        double Top(string field) => ui.Find<Control>(field).TranslatePoint(default, ui.Window)!.Value.Y;
        // Taken while no error line is shown, to be compared once both lines have appeared.
        var (phoneTop, nextTop) = (Top("PhoneInput"), Top("NextButton"));
        // A half-typed e-mail address and phone number bring up their lines without moving the fields under them.
        ui.Find<TextBox>("EmailInput").Text = "parent@";
        ui.Find<TextBox>("PhoneInput").Text = "9123";
        ui.Step();
        ui.Step();
        Assert.False(ui.Find<Button>("NextButton").IsEffectivelyEnabled);
        Assert.True(ui.IsShown(ui.FindByText(english ? "A phone number has exactly 8 digits." : "電話號碼須為 8 位數字。")));
        Assert.True(ui.Find<TextBlock>("EmailInvalid").IsEffectivelyVisible);
        Assert.Equal((phoneTop, nextTop), (Top("PhoneInput"), Top("NextButton")));
        ScreenText.AssertReadable(ui, english, "doctor-form");

        ui.Find<TextBox>("PhoneInput").Text = "91234567";
        ui.Find<TextBox>("EmailInput").Text = "parent@clinic.health";
        // Typed text reaches the form once the window has handled it; the frame after that enables Next.
        ui.Step();
        ui.Step();
        ui.Click(ui.Find<Button>("NextButton"));
        ui.Step();

        Assert.True(ui.IsShown(ui.Find<Button>("SendButton")) && ui.Find<Button>("SendButton").IsEffectivelyEnabled);
        // The confirmation must repeat the corrected entries; a leftover "9123" or "parent@" would
        // fail here.
        Assert.Equal(("91234567", "parent@clinic.health"), (ui.Find<TextBlock>("PhoneCopy").Text, ui.Find<TextBlock>("EmailCopy").Text));
        ScreenText.AssertReadable(ui, english, "doctor-confirm");

        // Escape is expected to close the top dialog, so the confirmation has to be that dialog
        // before the key is pressed.
        Assert.Equal("confirmPage", ui.App.Main.Main.TopDialog()?.Popup.Name);
        ui.Press(Avalonia.Input.Key.Escape, Avalonia.Input.PhysicalKey.Escape);
        // This frame runs while the key is still down, so the app gets to see it held.
        ui.Step();
        ui.Release(Avalonia.Input.Key.Escape, Avalonia.Input.PhysicalKey.Escape);
        ui.Step();
        Assert.False(ui.IsShown(ui.Find<Button>("SendButton")));
        // Closing the confirmation leads back to the form with its entries kept.
        Assert.Equal("91234567", ui.Find<TextBox>("PhoneInput").Text);
    }
}
