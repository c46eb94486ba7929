/*
 * Shows the video overlay; its code only loads the markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Education;

public sealed partial class VideoScreen : UserControl
{
    public VideoScreen() => InitializeComponent();
}
