using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Diary;
using Lunora.App.Shell;

namespace Lunora.Desktop.Diary;

public sealed partial class RecordViewPopup : UserControl
{
    public RecordViewPopup() => InitializeComponent();

    private DiaryController Diary => ((MainPageSet)DataContext!).Diary;

    private void OnPrevClick(object? sender, RoutedEventArgs e) => Diary.OnViewPrevRecordClick();

    private void OnNextClick(object? sender, RoutedEventArgs e) => Diary.OnViewNextRecordClick();

    private void OnCloseClick(object? sender, RoutedEventArgs e) => Diary.CloseRecordView();

    private void OnEditClick(object? sender, RoutedEventArgs e) => Diary.OnEditRecordClick();

    private void OnDeleteClick(object? sender, RoutedEventArgs e) => Diary.OnDeleteRecordClick();
}
