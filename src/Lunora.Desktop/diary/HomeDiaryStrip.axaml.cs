/*
 * Loads the XAML of the diary's section on the home page.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class HomeDiaryStrip : UserControl
{
    public HomeDiaryStrip() => InitializeComponent();
}
