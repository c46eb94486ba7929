/*
 * Loads the XAML of the page registered for the FEV1 state.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class Fev1Page : UserControl
{
    public Fev1Page() => InitializeComponent();
}
