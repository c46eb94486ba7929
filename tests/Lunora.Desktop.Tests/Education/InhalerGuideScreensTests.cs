/*
 * Runs the inhaler guide in a headless window, with its page set opened directly or from the home
 * page. OpenGuide prepares the preferences and returns the guide's page set, whose controller and
 * models are compared with what is drawn. Most tests use the desk mode that a host without a
 * camera gets; the last one passes in a fake camera and switches to the camera picture. The intro
 * panel is closed before a device is chosen.
 */
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Lunora.App.Education;
using Lunora.App.Shell;
using Lunora.Desktop.Tests.Support;
using Xunit;

namespace Lunora.Desktop.Tests.Education;

/// <summary>The inhaler guide as drawn and clicked, in desk mode (this machine has no camera) and in both languages.</summary>
public sealed class InhalerGuideScreensTests
{
    /// <summary>
    /// A player with id 0 is enough to open the guide. The preferences are set before the page set
    /// opens, and the cast fails the test if another page set is current.
    /// </summary>
    private static ArPageSet OpenGuide(UiHost ui, bool english)
    {
        ui.App.Prefs.SetString("player", "{\"id\":0}");
        if (english) ui.App.Prefs.SetInt("isEng", 1);
        ui.App.Engine.OpenPageSet(PageSets.AR);
        ui.Step();
        return (ArPageSet)ui.App.Engine.Current!;
    }

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_step_of_both_devices_is_drawn_and_read_and_back_returns_to_the_main_pages(bool english)
    {
        using var ui = new UiHost();
        var set = OpenGuide(ui, english);
        var guide = set.Guide;
        ScreenText.AssertReadable(ui, english, "guide-intro");
        Assert.Empty(Legibility.Problems(ui.Window));

        ui.Click(ui.Find<Button>("CloseButton"));
        ui.Step();
        Assert.False(ui.IsShown(ui.Find<Border>("IntroPanel")));
        // Closing the intro does not start any instructions; the talk box stays hidden until a
        // device is chosen.
        Assert.False(ui.IsShown(ui.Find<Border>("TalkBox")));

        // shotAt is a zero-based step, while the screenshot name counts from one: 4 for the first
        // device gives a name ending in "step5", and 6 for the second gives "step7".
        foreach (var (button, model, shotAt) in new[] { ("MdiButton", set.Mdi, 4), ("VhcButton", set.Vhc, 6) })
        {
            ui.Click(ui.Find<Button>(button));
            ui.Step();
            var steps = guide.takeData;
            // The steps and the model's stills are matched by index, so there must be one still
            // for each step.
            Assert.Equal(model.Stills.Count, steps.Count);
            for (var step = 0; step < steps.Count; step++)
            {
                // The model blends from one still to the next; waiting 0.3 seconds longer than the
                // blend makes sure it has arrived before Still is compared.
                ui.StepSeconds(InhalerModel.BLEND_SECONDS + 0.3);
                Assert.True(ui.IsShown(ui.Find<Border>("TalkBox")));
                // U+2060 is the invisible word joiner. It is removed from the drawn text so that
                // the comparison covers just the characters a reader sees.
                Assert.Equal(ARStepTexts.Shown(steps[step]), ui.Find<TextBlock>("TalkText").Text?.Replace("\u2060", "", StringComparison.Ordinal));
                // The return sign belongs to the last step alone. Pressing Next there ends the
                // device's steps and puts the guide back into Wait, so the second device can be
                // chosen.
                Assert.Equal(step == steps.Count - 1, ui.IsShown(ui.Find<TextBlock>("ReturnSign")));
                Assert.Equal(step, model.Still);
                if (step == shotAt)
                {
                    ScreenText.AssertReadable(ui, english, $"guide-{model.Name.ToLowerInvariant()}-step{step + 1}");
                    Assert.Empty(Legibility.Problems(ui.Window));
                }

                ui.Click(ui.Find<Button>("NextButton"));
                ui.Step();
            }

            Assert.Equal(ARController.ARState.Wait, guide.arState);
            Assert.False(ui.IsShown(ui.Find<Border>("TalkBox")));
        }

        ui.Click(ui.Find<Button>("BackButton"));
        ui.Step();
        // This test opened the guide without going through the main pages, so Back has to bring
        // them up, on Home.
        Assert.Equal(MainController.State.Home, ui.App.Main.Main.currState);
    }

    [AvaloniaFact]
    public void Taking_the_marker_off_the_desk_hides_the_talk_box_until_it_is_put_back()
    {
        using var ui = new UiHost();
        var set = OpenGuide(ui, english: true);
        ui.Click(ui.Find<Button>("CloseButton"));
        ui.Click(ui.Find<Button>("VhcButton"));
        ui.Step();
        // Moves on to step index 1, so that a restart from the first step would be noticed after
        // the marker returns.
        ui.Click(ui.Find<Button>("NextButton"));
        ui.StepSeconds(1);
        var text = ui.Find<TextBlock>("TalkText").Text;

        // The same button takes the marker away and puts it back. In between, the hint replaces
        // the talk box; afterwards the text and step number must be as before.
        ui.Click(ui.Find<Button>("MarkerButton"));
        ui.Step();
        Assert.False(ui.IsShown(ui.Find<Border>("TalkBox")));
        Assert.True(ui.IsShown(ui.Find<TextBlock>("HintText")));
        ui.Screenshot("guide-marker-away-en");
        Assert.Empty(Legibility.Problems(ui.Window));

        ui.Click(ui.Find<Button>("MarkerButton"));
        ui.Step();
        Assert.True(ui.IsShown(ui.Find<Border>("TalkBox")));
        Assert.Equal((text, 1), (ui.Find<TextBlock>("TalkText").Text, set.Guide.stepNo));
    }

    [AvaloniaFact]
    public void The_home_page_card_opens_the_guide()
    {
        using var ui = new UiHost();
        ui.App.Prefs.SetString("player", "{\"id\":0}");
        var main = ui.App.OpenMain();
        // The profile's first-run reminder goes away first, as the user would put it away.
        while (main.Main.TopDialog() is { } dialog) dialog.Close();
        ui.Step();
        var open = ui.Find<Button>("OpenGuideButton");
        // A click needs the card to be inside the visible area, so it is scrolled into view and a
        // step lets the new layout settle.
        open.BringIntoView();
        ui.Step();
        ui.Click(open);
        ui.Step();
        Assert.IsType<ArPageSet>(ui.App.Engine.Current);
        Assert.True(ui.IsShown(ui.Find<Border>("IntroPanel")));
    }

    [AvaloniaFact]
    public void With_a_camera_the_model_is_drawn_on_the_marker_in_its_picture()
    {
        // Supplying a marker source makes the guide offer the camera in a popup when it opens.
        var camera = new FakeCamera();
        using var ui = new UiHost(new TestHost(markers: camera));
        var set = OpenGuide(ui, english: true);
        Assert.True(ui.IsShown(ui.Find<Border>("CameraPopup")));
        Assert.Empty(Legibility.Problems(ui.Window));
        ui.Click(ui.Find<Button>("UseCameraButton"));
        ui.Click(ui.Find<Button>("CloseButton"));
        ui.Click(ui.Find<Button>("MdiButton"));
        // Opened is set when the guide opens the camera, so UseCameraButton has to be clicked
        // before the fake can show a picture with the marker in it.
        camera.Opened!.Show(marker: true);
        ui.StepSeconds(1);

        Assert.True(ui.IsShown(ui.Find<Lunora.Desktop.Education.GuideStage>("CameraStage")));
        // The camera stage takes the place of the desk stage, and the desk's marker button goes
        // with it, as the marker now comes from the picture.
        Assert.False(ui.IsShown(ui.Find<Lunora.Desktop.Education.GuideStage>("DeskStage")));
        Assert.False(ui.IsShown(ui.Find<Button>("MarkerButton")));
        Assert.True(ui.IsShown(ui.Find<Border>("TalkBox")));
        Assert.Equal(set.Texts["modeCamera"].Text, ui.Find<TextBlock>("ModeText").Text);
        ui.Screenshot("guide-camera-en");
    }
}
