using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Diary;
using Lunora.App.Shell;

namespace Lunora.Desktop.Diary;

public sealed partial class DiaryPrompts : UserControl
{
    public DiaryPrompts() => InitializeComponent();

    private DiaryController Diary => ((MainPageSet)DataContext!).Diary;

    private void OnNameConfirmClick(object? sender, RoutedEventArgs e) => Diary.OnMedicationNameInputConfirm();

    private void OnNameCancelClick(object? sender, RoutedEventArgs e) => Diary.OnMedicationNameInputCancel();

    private void OnPromptGoClick(object? sender, RoutedEventArgs e) => Diary.OnMissingFev1PromptGoFev1Click();

    private void OnPromptCloseClick(object? sender, RoutedEventArgs e) => Diary.OnMissingFev1PromptCloseClick();

    private void OnDeleteConfirmClick(object? sender, RoutedEventArgs e) => Diary.OnDeleteRecordConfirmClick();

    private void OnDeleteCancelClick(object? sender, RoutedEventArgs e) => Diary.OnDeleteRecordCancelClick();
}
