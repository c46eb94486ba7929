/*
 * Checks reading aloud through a scripted speech engine that records the lines and voice of each
 * reading. Most tests start from a guest's home page, press the speaker for a page or dialog, and
 * then look at the engine and at which of the two button faces, reading or silent, is showing. A
 * reading belongs to the page or dialog it was started for, so what happens to that object decides
 * when the voice stops. Alerts and messages take a separate path that depends on a stored setting.
 */
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.App.Speech;
using Lunora.App.Tests.Support;
using Lunora.Platform.Services;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Tests.Speech;

public sealed class ReadAloudTests : IDisposable
{
    private readonly TestHost host = new(canSpeak: true);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Logs in as a guest and steps one frame, so that Home is the current page before any reading
    /// starts.
    /// </summary>
    private (MainPageSet Set, ReadAloudController Read) Home()
    {
        var set = host.OpenMain();
        set.Login.GuestLogin();
        host.Step();
        Assert.Equal(State.Home, set.Main.currState);
        return (set, set.Part<SpeechFeature>().ReadAloud);
    }

    [Fact]
    public void The_speaker_reads_in_the_interface_language_and_a_second_press_stops_it()
    {
        var (set, read) = Home();
        var home = set.Main.PageOf(State.Home);
        Assert.True(read.speakerBtn.ActiveInHierarchy);

        read.OnSpeakerClick(home, ["健康中心", "FEV1 2.5 L"]);
        // The lines reach the engine already turned into spoken words: FEV1 is spelled out, and
        // the decimal point and unit are said in Cantonese.
        Assert.Equal(["健康中心", "F E V 1 2點5公升"], host.Speech.Spoken[^1].Lines);
        Assert.Equal(SpeechVoice.Cantonese, host.Speech.Spoken[^1].Voice);
        Assert.True(read.readingNow.ActiveInHierarchy);

        read.OnSpeakerClick(home, ["健康中心"]);
        Assert.False(host.Speech.IsSpeaking);
        // Still one reading: the second press only stopped the first and started nothing new.
        Assert.Single(host.Speech.Spoken);
        Assert.True(read.silentNow.ActiveInHierarchy);

        set.Language.OnSwitchLangauage();
        read.OnSpeakerClick(home, ["Health Centre", "85%"]);
        Assert.Equal(["Health Centre", "85 percent"], host.Speech.Spoken[^1].Lines);
        Assert.Equal(SpeechVoice.English, host.Speech.Spoken[^1].Voice);
    }

    [Fact]
    public void Leaving_the_page_or_closing_the_dialog_being_read_stops_the_voice()
    {
        var (set, read) = Home();
        read.OnSpeakerClick(set.Main.PageOf(State.Home), ["Home"]);
        set.Main.ChangeState(State.Diary);
        Assert.False(host.Speech.IsSpeaking);
        Assert.True(read.silentNow.ActiveInHierarchy);

        // A dialog over the page: closing it stops its reading, though the page beneath stays.
        set.Main.OpenAboutUs();
        read.OnSpeakerClick(set.Main.aboutUs, ["About us"]);
        set.Main.CloseAboutUs();
        Assert.False(host.Speech.IsSpeaking);

        // Reading a page, then opening a dialog over it, leaves the page's reading going.
        read.OnSpeakerClick(set.Main.PageOf(State.Diary), ["Diary"]);
        // The reading belongs to the Diary page, which stays open beneath the dialog, so it goes
        // on. Switching the language then stops it, since its lines are in the old one.
        set.Main.OpenAboutUs();
        Assert.True(host.Speech.IsSpeaking);
        set.Language.OnSwitchLangauage();
        Assert.False(host.Speech.IsSpeaking);
    }

    [Fact]
    public void A_voice_that_ends_by_itself_turns_the_button_back_to_read()
    {
        var (set, read) = Home();
        read.OnSpeakerClick(set.Main.PageOf(State.Home), ["Home"]);
        host.Speech.Finish();
        // The controller notices that the voice has ended only in a frame, so the button turns
        // back after this step.
        host.Step();
        Assert.True(read.silentNow.ActiveInHierarchy);
        read.OnSpeakerClick(set.Main.PageOf(State.Home), ["Home"]);
        // The press after a natural end starts a second reading; had the controller still thought
        // it was speaking, it would have been taken as a stop.
        Assert.Equal(2, host.Speech.Spoken.Count);
    }

    [Fact]
    public void Alerts_and_messages_are_read_as_they_appear_only_when_the_user_asked()
    {
        var (set, read) = Home();
        // The setting is off at first, so this alert is shown without a word. Once it is on,
        // messages and light alerts are read, and closing the light alert cuts its reading off.
        set.Msg.OnAlert("⚠️ FEV1 below 80%");
        set.Msg.CloseAlert();
        Assert.Empty(host.Speech.Spoken);

        read.readAlertsToggle.IsOn = true;
        Assert.Equal(1, host.Prefs.GetInt(ReadAloudController.READ_ALERTS_KEY));
        set.Msg.Show("Saved");
        Assert.Equal(["Saved"], host.Speech.Spoken[^1].Lines);
        set.Msg.OnLightAlert("FEV1 below 80%");
        Assert.Equal(["F E V 1 below 百分之80"], host.Speech.Spoken[^1].Lines);
        set.Msg.CloseLightAlert();
        Assert.False(host.Speech.IsSpeaking);
    }

    [Fact]
    public void Without_a_speech_engine_the_speaker_button_is_hidden()
    {
        // A host of its own, because the shared one is built with a speech engine.
        using var silent = new TestHost();
        var set = silent.OpenMain();
        Assert.False(set.Part<SpeechFeature>().ReadAloud.speakerBtn.ActiveInHierarchy);
    }
}
