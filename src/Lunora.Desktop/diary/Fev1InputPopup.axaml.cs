/*
 * Loads the XAML of the popup tied to Fev1's recordInputPopup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class Fev1InputPopup : UserControl
{
    public Fev1InputPopup() => InitializeComponent();
}
