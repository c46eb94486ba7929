/*
 * Loads the section's XAML and adds no behaviour in code.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Insights;

public sealed partial class ReminderSettingsSection : UserControl
{
    public ReminderSettingsSection() => InitializeComponent();
}
