/*
 * Shows the game page; its code only loads the markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Education;

public sealed partial class GamePage : UserControl
{
    public GamePage() => InitializeComponent();
}
