/*
 * Loads the XAML of the prompt tied to the diary's missingFev1PromptPopup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class MissingFev1Prompt : UserControl
{
    public MissingFev1Prompt() => InitializeComponent();
}
