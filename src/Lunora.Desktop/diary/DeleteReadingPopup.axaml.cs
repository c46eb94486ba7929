/*
 * Loads the popup's markup; DiaryViews ties it to deleteReadingConfirmPopup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class DeleteReadingPopup : UserControl
{
    public DeleteReadingPopup() => InitializeComponent();
}
