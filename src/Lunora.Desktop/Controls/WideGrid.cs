using Avalonia;
using Avalonia.Controls;

namespace Lunora.Desktop.Controls;

/// <summary>
/// A column of cards at phone width that becomes a grid in the wide layout: narrow, its children stack in
/// their order; wide, each goes to the column and row it names in <see cref="WideLayout"/> (and spans the
/// columns and rows it names there) of
/// <see cref="Columns"/> equal columns.
/// </summary>
public sealed class WideGrid : Grid
{
    public static readonly StyledProperty<int> ColumnsProperty = AvaloniaProperty.Register<WideGrid, int>(nameof(Columns), 2);

    public static readonly StyledProperty<double> SpacingProperty = AvaloniaProperty.Register<WideGrid, double>(nameof(Spacing));

    static WideGrid()
    {
        WideLayout.IsWideProperty.Changed.AddClassHandler<WideGrid>((g, _) => g.Arrange());
        ColumnsProperty.Changed.AddClassHandler<WideGrid>((g, _) => g.Arrange());
        SpacingProperty.Changed.AddClassHandler<WideGrid>((g, _) => g.Arrange());
    }

    public WideGrid() => Children.CollectionChanged += (_, _) => Arrange();

    public int Columns
    {
        get => GetValue(ColumnsProperty);
        set => SetValue(ColumnsProperty, value);
    }

    /// <summary>The gap between cards, across and down.</summary>
    public double Spacing
    {
        get => GetValue(SpacingProperty);
        set => SetValue(SpacingProperty, value);
    }

    private void Arrange()
    {
        var wide = WideLayout.GetIsWide(this);
        var columns = wide ? Math.Max(1, Columns) : 1;
        var rows = wide ? Children.Select(c => WideLayout.GetRow(c) + WideLayout.GetRowSpan(c)).DefaultIfEmpty(1).Max() : Children.Count;
        ColumnDefinitions.Clear();
        for (var i = 0; i < columns; i++) ColumnDefinitions.Add(new ColumnDefinition(1, GridUnitType.Star));
        RowDefinitions.Clear();
        for (var i = 0; i < rows; i++) RowDefinitions.Add(new RowDefinition(GridLength.Auto));
        ColumnSpacing = Spacing;
        RowSpacing = Spacing;
        for (var i = 0; i < Children.Count; i++)
        {
            var child = Children[i];
            Grid.SetColumn(child, wide ? WideLayout.GetColumn(child) : 0);
            Grid.SetRow(child, wide ? WideLayout.GetRow(child) : i);
            Grid.SetColumnSpan(child, wide ? WideLayout.GetColumnSpan(child) : 1);
            Grid.SetRowSpan(child, wide ? WideLayout.GetRowSpan(child) : 1);
        }
    }
}
