/*
 * Loads the action plan panel's XAML and adds no behaviour.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class ActionPlanPanel : UserControl
{
    public ActionPlanPanel() => InitializeComponent();
}
