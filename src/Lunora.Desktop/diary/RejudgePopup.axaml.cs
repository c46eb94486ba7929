/*
 * Loads the popup's markup; DiaryViews ties it to rejudgePopup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class RejudgePopup : UserControl
{
    public RejudgePopup() => InitializeComponent();
}
