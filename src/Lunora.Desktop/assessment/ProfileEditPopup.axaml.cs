/*
 * Loads the profile edit popup's XAML and adds no behaviour.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class ProfileEditPopup : UserControl
{
    public ProfileEditPopup() => InitializeComponent();
}
