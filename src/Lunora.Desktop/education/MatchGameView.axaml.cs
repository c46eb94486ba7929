/*
 * Shows the match game; its code only loads the markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Education;

public sealed partial class MatchGameView : UserControl
{
    public MatchGameView() => InitializeComponent();
}
