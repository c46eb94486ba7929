using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Shell;

namespace Lunora.Desktop.Diary;

public sealed partial class DiaryPage : UserControl
{
    public DiaryPage() => InitializeComponent();

    private MainPageSet Set => (MainPageSet)DataContext!;

    private void OnAddTodayClick(object? sender, RoutedEventArgs e) => Set.Diary.OnAddTodayRecordClick();

    private void OnPrevMonthClick(object? sender, RoutedEventArgs e) => Set.Diary.PrevMonth();

    private void OnNextMonthClick(object? sender, RoutedEventArgs e) => Set.Diary.NextMonth();
}
