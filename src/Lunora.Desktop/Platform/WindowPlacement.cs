using System.Text.Json;
using System.Text.Json.Nodes;
using Avalonia;
using Lunora.Platform.Logging;

namespace Lunora.Desktop.Platform;

/// <summary>
/// Where the window was and how large, kept in the user's settings.json ("Lunora": { "Window": … }) when the
/// app closes and given back at the next start. The position is in the screen's pixels, the size in the
/// window's own units.
/// </summary>
public sealed record WindowPlacement(int X, int Y, double Width, double Height, bool Maximized)
{
    private const string SECTION = "Lunora", KEY = "Window";

    /// <summary>How much of a restored window's top edge must lie on a screen, across and down, to be put back where it was.</summary>
    public const int MIN_VISIBLE_PX = 120, TOP_EDGE_PX = 40;

    /// <summary>The placement kept in <paramref name="file"/>; none when there is none or it is not readable.</summary>
    public static WindowPlacement? Read(string file)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var window = JsonNode.Parse(File.ReadAllText(file))?[SECTION]?[KEY];
            if (window is not JsonObject) return null;
            var placement = window.Deserialize<WindowPlacement>();
            return placement is { Width: > 0 and < 100_000, Height: > 0 and < 100_000 } ? placement : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            AppLog.Warning($"The window's size and place in {file} could not be read ({e.Message}); the window opens at its usual size.");
            return null;
        }
    }

    /// <summary>
    /// Keeps this placement in <paramref name="file"/>, leaving the rest of it as it was. A file that is not a
    /// JSON object is the user's to mend: it is left alone and the placement is not kept.
    /// </summary>
    public bool Write(string file)
    {
        try
        {
            var root = File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file)) as JsonObject : new JsonObject();
            if (root == null)
            {
                AppLog.Warning($"{file} is not a JSON object; the window's size and place were not kept in it.");
                return false;
            }

            if (root[SECTION] is not JsonObject section)
            {
                if (root[SECTION] != null)
                {
                    AppLog.Warning($"\"{SECTION}\" in {file} is not an object; the window's size and place were not kept in it.");
                    return false;
                }

                root[SECTION] = section = [];
            }

            section[KEY] = JsonSerializer.SerializeToNode(this);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temporary = file + ".tmp";
            File.WriteAllText(temporary, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temporary, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            AppLog.Warning($"The window's size and place could not be kept in {file} ({e.Message}).");
            return false;
        }
    }

    /// <summary>
    /// This placement made to fit the screens there are now (their working areas in pixels, and each one's
    /// scaling): no larger than the screen it lands on and no smaller than <paramref name="min"/>; a window
    /// that would not show enough of itself on any screen (one unplugged since) is centred on the first.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<(PixelRect Area, double Scaling)> screens, Size min)
    {
        if (screens.Count == 0) return this;
        var home = screens.FirstOrDefault(s => TopEdgeOn(s.Area, s.Scaling, min) is { Width: >= MIN_VISIBLE_PX, Height: >= TOP_EDGE_PX });
        var onScreen = home != default;
        var (area, scaling) = onScreen ? home : screens[0];
        var width = Math.Clamp(Width, min.Width, Math.Max(min.Width, area.Width / scaling));
        var height = Math.Clamp(Height, min.Height, Math.Max(min.Height, area.Height / scaling));
        var (pixelWidth, pixelHeight) = ((int)Math.Round(width * scaling), (int)Math.Round(height * scaling));
        var (x, y) = onScreen
            ? (Math.Clamp(X, area.X, Math.Max(area.X, area.Right - pixelWidth)), Math.Clamp(Y, area.Y, Math.Max(area.Y, area.Bottom - pixelHeight)))
            : (area.X + (area.Width - pixelWidth) / 2, area.Y + (area.Height - pixelHeight) / 2);
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    private PixelRect TopEdgeOn(PixelRect area, double scaling, Size min) =>
        area.Intersect(new PixelRect(X, Y, (int)(Math.Max(Width, min.Width) * scaling), TOP_EDGE_PX));
}
