/*
 * Loads the XAML of the reminder popups and adds no behaviour.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class ReminderPopups : UserControl
{
    public ReminderPopups() => InitializeComponent();
}
