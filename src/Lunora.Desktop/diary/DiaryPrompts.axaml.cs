/*
 * Loads the XAML of the diary prompts and adds no behaviour.
 */
using Avalonia.Controls;
using Lunora.App.Diary;

namespace Lunora.Desktop.Diary;

public sealed partial class DiaryPrompts : UserControl
{
    public DiaryPrompts() => InitializeComponent();
}
