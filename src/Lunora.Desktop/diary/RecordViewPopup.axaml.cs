using Avalonia;
using Avalonia.Controls;

namespace Lunora.Desktop.Diary;

public sealed partial class RecordViewPopup : UserControl
{
    public RecordViewPopup()
    {
        InitializeComponent();
        // Each day opens at its top, not where the last one was left.
        RecordView.PropertyChanged += (_, e) =>
        {
            if (e.Property == IsVisibleProperty && RecordView.IsVisible) RecordScroll.Offset = default;
        };
    }
}
