/*
 * Shows the question game; its code only loads the markup.
 */
using Avalonia.Controls;

namespace Lunora.Desktop.Education;

public sealed partial class QnaGameView : UserControl
{
    public QnaGameView() => InitializeComponent();
}
