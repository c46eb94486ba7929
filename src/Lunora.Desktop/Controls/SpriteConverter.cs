using Avalonia.Data.Converters;
using Avalonia.Media;

namespace Lunora.Desktop.Controls;

/// <summary>Shows a picture named by a widget's sprite key, e.g. a choice toggle's own picture.</summary>
public static class SpriteConverter
{
    public static readonly IValueConverter FromKey = new FuncValueConverter<string?, IImage?>(key => Sprites.Get(key ?? ""));
}
