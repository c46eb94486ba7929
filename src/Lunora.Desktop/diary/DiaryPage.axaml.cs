/*
 * Loads the XAML of the page registered for the Diary state.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class DiaryPage : UserControl
{
    public DiaryPage() => InitializeComponent();
}
