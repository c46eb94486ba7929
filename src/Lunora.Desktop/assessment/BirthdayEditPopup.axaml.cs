/*
 * Loads the birthday edit popup's XAML and adds no behaviour.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class BirthdayEditPopup : UserControl
{
    public BirthdayEditPopup() => InitializeComponent();
}
