/*
 * Loads the XAML of the popup tied to the diary's deleteRecordConfirmPopup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class DeleteRecordPopup : UserControl
{
    public DeleteRecordPopup() => InitializeComponent();
}
