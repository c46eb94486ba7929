/*
 * Shows the guide's home card; its code only loads markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Education;

public sealed partial class GuideCard : UserControl
{
    public GuideCard() => InitializeComponent();
}
