using System.Globalization;
using Avalonia.Data.Converters;

namespace Lunora.Desktop.Controls;

/// <summary>A picture key as the picture, for controls that show a widget's sprite key.</summary>
public sealed class SpriteConverter : IValueConverter
{
    public static SpriteConverter Instance { get; } = new();

    public object? Convert(object? value, Type targetType, object? parameter, CultureInfo culture) => Sprites.Get(value as string ?? "");

    public object? ConvertBack(object? value, Type targetType, object? parameter, CultureInfo culture) => throw new NotSupportedException();
}
