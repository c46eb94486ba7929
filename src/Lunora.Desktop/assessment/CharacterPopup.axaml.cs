/*
 * Loads the character popup's XAML and adds no behaviour.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Assessment;

public sealed partial class CharacterPopup : UserControl
{
    public CharacterPopup() => InitializeComponent();
}
