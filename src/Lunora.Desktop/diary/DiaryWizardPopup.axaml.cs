using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Shell;

namespace Lunora.Desktop.Diary;

public sealed partial class DiaryWizardPopup : UserControl
{
    public DiaryWizardPopup() => InitializeComponent();

    private void OnCloseClick(object? sender, RoutedEventArgs e) => ((MainPageSet)DataContext!).Diary.CloseAddRecordPopup();
}
