using Avalonia.Controls;
using Avalonia.Interactivity;
using Lunora.App.Assessment;
using Lunora.App.Shell;

namespace Lunora.Desktop.Assessment;

public sealed partial class CharacterPopup : UserControl
{
    public CharacterPopup() => InitializeComponent();

    private ProfileController Profile => ((MainPageSet)DataContext!).Profile;

    private void OnCloseClick(object? sender, RoutedEventArgs e) => Profile.OnCharacterPopupClose();

    private void OnConfirmClick(object? sender, RoutedEventArgs e) => Profile.OnCharacterConfirmClick();
}
