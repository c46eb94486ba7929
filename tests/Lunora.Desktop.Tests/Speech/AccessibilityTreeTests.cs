using Avalonia;
using Avalonia.Automation.Peers;
using Avalonia.Controls;
using Avalonia.Headless.XUnit;
using Avalonia.VisualTree;
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Desktop.Controls;
using Lunora.Desktop.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.Desktop.Tests.Speech;

/// <summary>
/// What a screen reader is told about each control, from the automation peers Avalonia hands to AT-SPI: every page
/// and every declared dialog, in both languages, drawn headless.
/// </summary>
public sealed class AccessibilityTreeTests
{
    private static UiHost OpenPatient(bool english)
    {
        var host = new TestHost(canSpeak: true);
        host.Network.IsReachable = false;
        var player = new Player { id = 7, userName = "kit", nickname = "Kit", token = "tok", birthday = ActScenario.ChildBirthday, height = 132f, fev1_predicted = 1.8f };
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(player));
        if (english) host.Prefs.SetInt(LangauageController.IS_ENG_KEY, 1);
        var ui = new UiHost(host);
        host.OpenMain();
        ui.Step();
        return ui;
    }

    /// <summary>The focusable controls under <paramref name="root"/> a screen reader would announce without a name.</summary>
    private static IEnumerable<string> Unnamed(Visual root, string where) =>
        root.GetVisualDescendants().OfType<Control>()
            .Where(c => c.Focusable && c.IsEffectivelyVisible && c.IsEffectivelyEnabled)
            .Select(c => (Control: c, Peer: ControlAutomationPeer.CreatePeerForElement(c)))
            .Where(x => string.IsNullOrWhiteSpace(x.Peer.GetName()))
            .Select(x => $"{where}: {x.Control.GetType().Name} '{x.Control.Name}' ({x.Peer.GetAutomationControlType()})");

    [AvaloniaTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_focusable_control_of_every_page_and_dialog_has_a_name(bool english)
    {
        using var ui = OpenPatient(english);
        var set = ui.App.Main;
        var unnamed = new List<string>();
        foreach (var page in set.Main.Pages)
        {
            set.Main.ChangeState(page);
            ui.Step();
            unnamed.AddRange(Unnamed(ui.Window, page.Name));
        }

        // The dialogs the menu opens, as the menu opens them (they fill their texts then), then every dialog as it is.
        set.Main.ChangeState(MainController.State.Home);
        ui.Step();
        foreach (var action in set.MenuItems.Where(m => m.Open != null))
        {
            action.Open!();
            ui.Step();
            if (set.Main.TopDialog() is { } top)
            {
                unnamed.AddRange(Unnamed(ui.Window, top.Popup.Name));
                top.Close();
                ui.Step();
            }
        }

        foreach (var dialog in set.Dialogs)
        {
            dialog.SetActive(true);
            ui.Step();
            foreach (var view in ui.Window.GetVisualDescendants().OfType<Control>().Where(c => ReferenceEquals(Bind.GetVisible(c), dialog) && c.IsEffectivelyVisible))
                unnamed.AddRange(Unnamed(view, dialog.Name));
            dialog.SetActive(false);
            ui.Step();
        }

        Assert.True(unnamed.Count == 0, string.Join("\n", unnamed.Distinct()));
    }
}
