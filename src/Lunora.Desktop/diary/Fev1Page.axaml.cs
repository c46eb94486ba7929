using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Shell;

namespace Lunora.Desktop.Diary;

public sealed partial class Fev1Page : UserControl
{
    public Fev1Page() => InitializeComponent();

    private void OnAddClick(object? sender, RoutedEventArgs e) => ((MainPageSet)DataContext!).Fev1.OnAddRecordClick();
}
