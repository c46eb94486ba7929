/*
 * Loads the FEV1 edit popup's XAML and adds no behaviour.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class Fev1EditPopup : UserControl
{
    public Fev1EditPopup() => InitializeComponent();
}
