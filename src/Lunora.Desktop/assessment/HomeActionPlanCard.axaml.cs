/*
 * Loads the XAML of the assessment feature's section on the home page.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class HomeActionPlanCard : UserControl
{
    public HomeActionPlanCard() => InitializeComponent();
}
