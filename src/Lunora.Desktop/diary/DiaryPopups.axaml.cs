/*
 * Loads the XAML of the diary popups and adds no behaviour.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class DiaryPopups : UserControl
{
    public DiaryPopups() => InitializeComponent();
}
