/*
 * Loads the XAML of a popup that AssessmentViews registers among the dialogs.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class LevelInfoPopup : UserControl
{
    public LevelInfoPopup() => InitializeComponent();
}
