/*
 * Shows the video page; its code only loads the markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Education;

public sealed partial class VideoPage : UserControl
{
    public VideoPage() => InitializeComponent();
}
