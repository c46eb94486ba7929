/*
 * Shows the balloon game; its code only loads the markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Education;

public sealed partial class BalloonGameView : UserControl
{
    public BalloonGameView() => InitializeComponent();
}
