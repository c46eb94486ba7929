using Avalonia;
using Avalonia.Controls;

namespace Lunora.Desktop.Controls;

/// <summary>
/// Whether the window is wide enough for the desktop layout (a permanent sidebar, pages in columns). The main
/// window sets it on the page host; every control inside inherits it and lays itself out for it.
/// </summary>
public static class WideLayout
{
    /// <summary>From this window width on, pages are laid out for a desktop; below it, at phone width.</summary>
    public const double MIN_WIDTH = 900;

    /// <summary>The permanent sidebar's width in the wide layout.</summary>
    public const double SIDEBAR_WIDTH = 300;

    /// <summary>A page without a desktop layout of its own stays this wide at most, centred beside the sidebar.</summary>
    public const double PAGE_MAX_WIDTH = 760;

    public static readonly AttachedProperty<bool> IsWideProperty =
        AvaloniaProperty.RegisterAttached<Control, bool>("IsWide", typeof(WideLayout), inherits: true);

    /// <summary>Where a child of a <see cref="WideGrid"/> goes in the wide layout.</summary>
    public static readonly AttachedProperty<int> ColumnProperty = AvaloniaProperty.RegisterAttached<Control, int>("Column", typeof(WideLayout));
    public static readonly AttachedProperty<int> RowProperty = AvaloniaProperty.RegisterAttached<Control, int>("Row", typeof(WideLayout));
    public static readonly AttachedProperty<int> ColumnSpanProperty = AvaloniaProperty.RegisterAttached<Control, int>("ColumnSpan", typeof(WideLayout), 1);
    public static readonly AttachedProperty<int> RowSpanProperty = AvaloniaProperty.RegisterAttached<Control, int>("RowSpan", typeof(WideLayout), 1);

    public static int GetColumn(Control c) => c.GetValue(ColumnProperty);
    public static void SetColumn(Control c, int v) => c.SetValue(ColumnProperty, v);
    public static int GetRow(Control c) => c.GetValue(RowProperty);
    public static void SetRow(Control c, int v) => c.SetValue(RowProperty, v);
    public static int GetColumnSpan(Control c) => c.GetValue(ColumnSpanProperty);
    public static void SetColumnSpan(Control c, int v) => c.SetValue(ColumnSpanProperty, v);
    public static int GetRowSpan(Control c) => c.GetValue(RowSpanProperty);
    public static void SetRowSpan(Control c, int v) => c.SetValue(RowSpanProperty, v);

    public static bool GetIsWide(Control c) => c.GetValue(IsWideProperty);

    public static void SetIsWide(Control c, bool value) => c.SetValue(IsWideProperty, value);
}
