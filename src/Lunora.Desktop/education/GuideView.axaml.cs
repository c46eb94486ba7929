/*
 * Follows the talk box animator of the ArPageSet in DataContext and mirrors its TALK_ON parameter
 * in TalkBox.IsVisible.
 */
using Avalonia.Controls;
using Lunora.App.Education;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Education;

/// <summary>The inhaler guide's page set; the talk box shows while its animator's "isOn" is set.</summary>
public sealed partial class GuideView : UserControl
{
    private AnimatorWidget? talkBox;

    public GuideView()
    {
        InitializeComponent();
        TalkBox.IsVisible = false;
    }

    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        // Detaching first keeps a replaced page set from still switching this view's box.
        if (talkBox != null) talkBox.ParameterChanged -= OnParameter;
        talkBox = (DataContext as ArPageSet)?.Guide.talkBox;
        if (talkBox != null) talkBox.ParameterChanged += OnParameter;
        // The event reports only later changes, so the current value is read once here; no
        // animator means hidden.
        TalkBox.IsVisible = talkBox?.GetBool(ARController.TALK_ON) ?? false;
    }

    private void OnParameter(string name, bool value)
    {
        if (name == ARController.TALK_ON) TalkBox.IsVisible = value;
    }
}
