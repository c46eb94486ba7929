/*
 * Lets a binding turn a resource key into a Geometry from the application's resources, one way
 * only, through one shared stateless instance.
 */
using System.Globalization;
using Avalonia;
using Avalonia.Data.Converters;
using Avalonia.Media;

namespace Lunora.Desktop.Controls;

/// <summary>An icon's resource key (from the window's icon set) to its drawing.</summary>
public sealed class IconConverter : IValueConverter
{
    public static readonly IconConverter Instance = new();

    /// <summary>
    /// A value that is not a string, an unknown key or a resource of another type gives null
    /// instead of an error.
    /// </summary>
    public object? Convert(object? value, Type targetType, object? parameter, CultureInfo culture) =>
        value is string key && Application.Current?.TryGetResource(key, null, out var icon) == true && icon is Geometry geometry ? geometry : null;

    public object? ConvertBack(object? value, Type targetType, object? parameter, CultureInfo culture) => throw new NotSupportedException();
}
