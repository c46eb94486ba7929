/*
 * Shows the reason game; its code only loads the markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Education;

public sealed partial class ReasonGameView : UserControl
{
    public ReasonGameView() => InitializeComponent();
}
