/*
 * Takes the inhaler guide through choosing a device, reading its steps, losing and regaining the
 * marker, the intro's links and leaving the page. OpenGuide builds a new host with the test's own
 * texts, settings and camera, stores the language, opens the AR page set and runs one frame. The
 * guide keeps a state (waiting, or the chosen device), a step number and a step total, and Next
 * moves through the steps and then back to waiting. The talk box and model are hidden while the
 * marker is away, but the state and step are kept. The marker comes from a desk button or, if a
 * camera is supplied and chosen, from its tracker.
 */
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Xunit;
using ARState = Lunora.App.Education.ARController.ARState;

namespace Lunora.App.Tests.Education;

/// <summary>The inhaler guide through the runtime: steps, the talk box, the marker coming and going, its buttons.</summary>
public sealed class InhalerGuideTests : IDisposable
{
    /// <summary>
    /// Not readonly, because OpenGuide puts a new host here. Prefs set before that call belong to
    /// the old host and are lost.
    /// </summary>
    private TestHost host = new();

    public void Dispose() => host.Dispose();

    private ArPageSet OpenGuide(Dictionary<string, string?>? resources = null, bool english = false,
        Dictionary<string, string>? settings = null, Lunora.Platform.Services.IMarkerTracking? markers = null)
    {
        // Texts, settings and camera are passed to the host's constructor, so the host made for
        // the test is disposed and replaced.
        host.Dispose();
        host = new TestHost(settings: settings, resources: resources == null ? null : new OverriddenResources(resources), markers: markers);
        // The language has to be stored before the page set opens, because the guide reads it once
        // at that point.
        if (english) host.Prefs.SetInt("isEng", 1);
        host.Engine.OpenPageSet(PageSets.AR);
        host.Step();
        return (ArPageSet)host.Engine.Current!;
    }

    private static ARController Guide(ArPageSet set) => set.Guide;

    /// <summary>
    /// Pairs a raw resource with the steps expected from it. Line ends separate steps, &lt;n&gt; is
    /// a line break inside a step, and an empty line in the middle is a step of its own. One line
    /// end at the very end is dropped, so "a\n\n" still gives two steps, "a" and an empty one.
    /// </summary>
    public static TheoryData<string, string[]> StepResources() => new()
    {
        { "one\ntwo\nthree", ["one", "two", "three"] },
        { "first<n>second line\nlast", ["first\nsecond line", "last"] },
        { "a\r\nb\r\nc\r\n", ["a", "b", "c"] },
        { "a\n\nc\n", ["a", "", "c"] },
        { "a\n\n", ["a", ""] },
        { "only", ["only"] },
    };

    [Theory]
    [MemberData(nameof(StepResources))]
    public void Each_line_is_a_step_the_last_shows_the_return_sign_and_one_more_next_waits_again(string resource, string[] shown)
    {
        var set = OpenGuide(new() { ["ARText_1"] = resource });
        var guide = Guide(set);
        guide.CloseIntro();
        guide.AR1Btn.Click();
        host.Step();

        Assert.Equal(shown.Length, guide.totalOfStep);
        // Steps count from 0. With three steps the return sign shows at step 2 only, and the third
        // click on Next leaves the device for the wait state.
        for (var step = 0; step < shown.Length; step++)
        {
            Assert.Equal((ARState.AR1, step, true), (guide.arState, guide.stepNo, guide.talkBox.GetBool("isOn")));
            Assert.Equal(shown[step], guide.talkTxt.Text);
            Assert.DoesNotContain('\r', guide.talkTxt.Text);
            Assert.Equal(step == shown.Length - 1, guide.returnbtnSign.IsActive);
            guide.nextBtn.Click();
            host.Step();
        }

        Assert.Equal(ARState.Wait, guide.arState);
        Assert.False(set.Mdi.IsActive);
        // Back in the wait state the model is off and the wait object is showing, ready for
        // another device to be chosen.
        Assert.True(guide.waitObj.ActiveInHierarchy);
        Assert.False(guide.talkBox.GetBool("isOn"));
    }

    [Theory]
    [InlineData(false, "ARText_2", "壓縮吸入器", "AR 使用說明")]
    [InlineData(true, "ARTextEn_2", "MDI", "AR Instructions")]
    public void The_language_stored_when_the_guide_opens_picks_its_texts_and_steps(bool english, string resource, string mdiButton, string title)
    {
        // Both languages are given a text of their own, so reading the wrong resource would show
        // the wrong words and not merely a missing text.
        var set = OpenGuide(new() { ["ARText_2"] = "zh step", ["ARTextEn_2"] = "en step" }, english);
        var guide = Guide(set);
        guide.AR2Btn.Click();
        host.Step();

        Assert.Equal(english ? "en step" : "zh step", guide.talkTxt.Text);
        // Pins the naming scheme that the overrides above rely on: the English resource has "En"
        // before the underscore.
        Assert.Equal(ARStepTexts.ResourceName(english, 2), resource);
        Assert.Equal((mdiButton, title), (guide.AR1BtnTxt.Text, guide.intro_Titletxt.Text));
        Assert.Contains('\n', guide.intro_Contenttxt.Text);

        // Read once: a later change of the stored language leaves the open guide as it is.
        host.Prefs.SetInt("isEng", english ? 0 : 1);
        host.Step();
        Assert.Equal(mdiButton, guide.AR1BtnTxt.Text);
    }

    [Fact]
    public void Taking_the_marker_away_hides_the_talk_box_and_model_and_putting_it_back_shows_the_same_step()
    {
        var set = OpenGuide();
        var guide = Guide(set);
        guide.CloseIntro();
        guide.AR1Btn.Click();
        // The model's still follows the step number, so two moves from step 0 bring both to 2.
        guide.NextAnim();
        guide.NextAnim();
        host.StepSeconds(1);
        var stepText = guide.talkTxt.Text;
        Assert.Equal(2, set.Mdi.Still);

        // One button does both jobs: this click takes the marker away, and the next one puts it
        // back.
        guide.markerBtn.Click();
        host.StepSeconds(1);
        Assert.False(guide.targetCollider.IsActive);
        Assert.False(guide.talkBox.GetBool("isOn"));
        Assert.False(set.Mdi.ActiveInHierarchy);
        Assert.Equal("AR 圖象已移走。放回圖象即可繼續。", guide.hintTxt.Text);
        // The guide still remembers the device, the step and its text while they are hidden, which
        // is what lets it carry on at the same place.
        Assert.Equal((ARState.AR1, 2, stepText), (guide.arState, guide.stepNo, guide.talkTxt.Text));

        guide.markerBtn.Click();
        host.Step();
        Assert.True(guide.talkBox.GetBool("isOn"));
        Assert.True(set.Mdi.ActiveInHierarchy);
        Assert.Equal((ARState.AR1, 2, stepText, 2), (guide.arState, guide.stepNo, guide.talkTxt.Text, set.Mdi.Still));
    }

    [Fact]
    public void A_device_chosen_while_the_marker_is_away_appears_when_it_comes_back()
    {
        var set = OpenGuide();
        var guide = Guide(set);
        // In desk mode the marker is present at the start, so the first toggle takes it away and
        // the second brings it back.
        guide.ToggleDeskMarker();
        guide.AR2Btn.Click();
        host.Step();
        // The choice is accepted without a marker, but the model has to stay hidden until there is
        // one.
        Assert.False(set.Vhc.ActiveInHierarchy);

        guide.ToggleDeskMarker();
        host.Step();
        Assert.True(set.Vhc.ActiveInHierarchy);
        Assert.True(guide.talkBox.GetBool("isOn"));
        Assert.Equal(0, guide.stepNo);
    }

    [Fact]
    public void A_missing_step_resource_gives_no_steps_a_log_line_a_toast_and_the_wait_state()
    {
        // A null override makes the resource missing, which is different from a resource with
        // empty text.
        var set = OpenGuide(new() { ["ARText_1"] = null });
        var guide = Guide(set);
        guide.AR1Btn.Click();
        host.Step();

        // The guide must not stay on a device that has no steps, so it falls back to waiting with
        // its counters at 0.
        Assert.Equal((ARState.Wait, 0, 0), (guide.arState, guide.totalOfStep, guide.stepNo));
        Assert.False(guide.talkBox.GetBool("isOn"));
        Assert.False(set.Mdi.IsActive);
        // The log names the missing resource for the maintainer, while the toast tells the user in
        // plain words.
        Assert.Contains(host.Log, l => l.Contains("ARText_1", StringComparison.Ordinal));
        Assert.True(set.Msg.msgBox.IsActive);
        Assert.Equal("未能載入這種吸入器的步驟。", set.Msg.msgText.Text);

        // With no device chosen, Next has no step to go to and must leave the state alone.
        guide.NextAnim();
        Assert.Equal(ARState.Wait, guide.arState);
    }

    [Fact]
    public void Each_step_of_the_supplied_texts_has_its_own_still_of_the_model()
    {
        // Loads the texts embedded in the app's own assembly, without overrides, so the test
        // covers the content that users read.
        var loader = new Lunora.Platform.Services.EmbeddedResourceLoader(typeof(PageSets).Assembly);
        foreach (var (device, stills) in new[] { (1, InhalerPoses.Mdi), (2, InhalerPoses.Vhc) })
        {
            var zh = ARStepTexts.Split(loader.LoadText(ARStepTexts.ResourceName(false, device))!);
            var en = ARStepTexts.Split(loader.LoadText(ARStepTexts.ResourceName(true, device))!);
            // Each step has a still at the same position, so a line added or removed in either
            // language without a matching pose would put the words and the model out of step.
            Assert.Equal(stills.Count, zh.Length);
            Assert.Equal(stills.Count, en.Length);
            Assert.All(zh.Concat(en), s => Assert.False(string.IsNullOrWhiteSpace(s)));
            // Two equal poses would make a step during which the model does not appear to move.
            Assert.Equal(stills.Count, stills.Distinct().Count());
        }
    }

    [Fact]
    public void Next_blends_the_model_into_its_next_still_on_the_frame_clock()
    {
        var set = OpenGuide();
        var guide = Guide(set);
        guide.AR1Btn.Click();
        // One second is allowed for the model to come to rest on its first still before the blend
        // is measured.
        host.StepSeconds(1);
        Assert.Equal(InhalerPoses.Mdi[0], set.Mdi.Pose);

        guide.NextAnim();
        // At half the blend time the pose must be a mix of two stills, so Shake is checked against
        // a range and not an exact value.
        host.StepSeconds(InhalerModel.BLEND_SECONDS / 2);
        Assert.True(set.Mdi.IsBlending);
        Assert.InRange(set.Mdi.Pose.Shake, 0.2, 0.8);
        // One and a half blend times have now passed since Next, so the pose must equal the second
        // still exactly.
        host.StepSeconds(InhalerModel.BLEND_SECONDS);
        Assert.Equal(InhalerPoses.Mdi[1], set.Mdi.Pose);

        // Chosen again, the model starts from its first still.
        guide.AR2Btn.Click();
        // Going by way of the other device makes this a new choice. No frame runs before the
        // check, so the return to the first still must be immediate and without a blend.
        guide.AR1Btn.Click();
        Assert.Equal((0, InhalerPoses.Mdi[0]), (set.Mdi.Still, set.Mdi.Pose));
    }

    [Fact]
    public void The_intro_buttons_open_the_marker_and_the_article_from_the_settings()
    {
        var set = OpenGuide(settings: new()
        {
            [ARController.MARKER_PDF_SETTING] = "http://127.0.0.1:5080/ar/marker.pdf",
            [ARController.SOURCE_SETTING] = "https://example.org/inhaler",
        });
        var guide = Guide(set);
        // The intro is already open on arrival, so its buttons can be used without opening it.
        Assert.True(guide.introPanel.IsActive);
        guide.downloadBtn.Click();
        guide.sourceBtn.Click();
        // The order matters: the first button must open the marker address and the second the
        // article, not the other way round.
        Assert.Equal(["http://127.0.0.1:5080/ar/marker.pdf", "https://example.org/inhaler"], host.Browser.Opened);

        guide.closeBtn.Click();
        Assert.False(guide.introPanel.IsActive);
        guide.introBtn.Click();
        Assert.True(guide.introPanel.IsActive);
    }

    [Fact]
    public void A_marker_download_no_browser_opens_says_so()
    {
        var set = OpenGuide(english: true, settings: new() { [ARController.MARKER_PDF_SETTING] = "http://127.0.0.1:5080/ar/marker.pdf" });
        // The fake browser still records the address but reports that nothing opened, so a failed
        // attempt can be told from one never made.
        host.Browser.Opens = false;
        Guide(set).downloadBtn.Click();
        host.Step(2);
        Assert.Equal(["http://127.0.0.1:5080/ar/marker.pdf"], host.Browser.Opened);
        Assert.Equal("The browser could not be opened.", set.Msg.msgText.Text);
    }

    [Fact]
    public void An_address_left_unset_opens_nothing_and_says_so()
    {
        var set = OpenGuide(english: true);
        Guide(set).downloadBtn.Click();
        // Without an address the browser is not even tried, and the message is there before a
        // frame has run.
        Assert.Empty(host.Browser.Opened);
        Assert.Equal("The browser could not be opened.", set.Msg.msgText.Text);
    }

    [Fact]
    public void The_back_key_puts_the_intro_away_first_and_then_leaves_for_the_main_pages()
    {
        var set = OpenGuide();
        var guide = Guide(set);
        // Holding the key for one frame and releasing it for the next makes one press. Without the
        // release, the second press below would not be a new one.
        host.Engine.Input.IsBackHeld = true;
        host.Step();
        host.Engine.Input.IsBackHeld = false;
        host.Step();
        Assert.False(guide.introPanel.IsActive);
        // The first press is spent on the intro, so the AR page set must still be the current one.
        Assert.Same(set, host.Engine.Current);

        host.Engine.Input.IsBackHeld = true;
        host.Step();
        host.Engine.Input.IsBackHeld = false;
        host.Step();
        Assert.Equal(PageSets.Main, host.Engine.Current!.Name);
        // Leaving also puts the guide itself to rest, not just its page out of sight.
        Assert.False(guide.IsAwake);
    }

    [Fact]
    public void Without_a_camera_the_guide_opens_in_desk_mode_with_the_marker_on_the_desk()
    {
        var set = OpenGuide(english: true);
        var guide = Guide(set);
        // With no camera supplied there is nothing to choose, so the guide goes directly to desk
        // mode without asking.
        Assert.Equal(ARController.TrackingMode.Desk, guide.Mode);
        Assert.False(guide.cameraPopup.IsActive);
        Assert.True(guide.targetCollider.IsActive);
        Assert.True(guide.markerBtn.ActiveInHierarchy);
        Assert.Equal("Desk mode: no camera, the marker lies on the desk", guide.modeTxt.Text);
        Assert.Equal("Take the marker away", guide.markerBtnTxt.Text);
        // The button's label names what the next click will do, so it changes once the marker is
        // gone.
        guide.markerBtn.Click();
        host.Step();
        Assert.Equal("Put the marker back", guide.markerBtnTxt.Text);
    }

    [Fact]
    public void With_a_camera_the_user_is_asked_and_the_camera_reports_the_marker_each_frame()
    {
        var camera = new FakeCamera();
        var set = OpenGuide(markers: camera);
        var guide = Guide(set);
        Assert.True(guide.cameraPopup.IsActive);
        // Until the user has answered the popup, the guide is in neither camera nor desk mode.
        Assert.Equal(ARController.TrackingMode.Choosing, guide.Mode);

        guide.useCameraBtn.Click();
        host.Step();
        var tracker = camera.Opened!;
        Assert.Equal(ARController.TrackingMode.Camera, guide.Mode);
        // Choosing the camera is not the same as seeing the marker: the target stays off until the
        // tracker reports one. The desk button is hidden because the tracker now decides.
        Assert.False(guide.targetCollider.IsActive);
        Assert.False(guide.markerBtn.ActiveInHierarchy);
        Assert.NotNull(guide.cameraView.Picture);

        guide.AR1Btn.Click();
        // The device was chosen before any marker had been seen, so the talk box appears with this
        // first sighting.
        tracker.Show(marker: true);
        host.Step(2);
        Assert.True(guide.talkBox.GetBool("isOn"));
        Assert.Equal(tracker.Corners, guide.cameraView.Corners);

        tracker.Show(marker: false);
        host.Step(2);
        Assert.False(guide.talkBox.GetBool("isOn"));
        // The corners must be cleared along with the marker, or the view would keep an outline
        // around nothing.
        Assert.Null(guide.cameraView.Corners);

        guide.backBtn.Click();
        host.Step();
        // Leaving the page has to release the tracker, or the camera would stay in use behind the
        // main pages.
        Assert.True(tracker.Disposed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_refused_or_failing_leaves_the_guide_in_desk_mode(bool refused)
    {
        // The camera cannot open in either row, but the row that declines it never tries.
        var set = OpenGuide(markers: new FakeCamera(opens: false));
        var guide = Guide(set);
        if (refused) guide.useDeskBtn.Click();
        else guide.useCameraBtn.Click();
        host.Step();

        Assert.Equal(ARController.TrackingMode.Desk, guide.Mode);
        Assert.False(guide.cameraPopup.IsActive);
        Assert.True(guide.targetCollider.IsActive);
        // Declining is the user's own choice and brings no message, while a camera that was wanted
        // and failed is reported in the message box.
        Assert.Equal(!refused, set.Msg.msgBox.IsActive);
    }

    [Fact]
    public void The_home_card_opens_the_guide_and_its_back_button_returns_to_a_fresh_main_set()
    {
        host.Prefs.SetString("player", "{\"id\":0}");
        var main = host.OpenMain();
        main.Education.OpenInhalerGuide();
        host.Step();
        var set = Assert.IsType<ArPageSet>(host.Engine.Current);

        set.Guide.backBtn.Click();
        host.Step();
        Assert.Equal(MainController.State.Home, host.Main.Main.currState);
        // Coming back builds the main page set anew, so references held from before the visit no
        // longer point at the pages on show.
        Assert.NotSame(main, host.Main);
    }
}
