using System.Text.RegularExpressions;

namespace Lunora.Api.Storage;

/// <summary>
/// The videos and thumbnails the server publishes itself, as files in one folder, served at
/// "/media/&lt;name&gt;" with byte ranges so a player can start and seek without the whole file. A video row
/// links such a file as "media/&lt;name&gt;"; the list turns that into an address on the server the app asked.
/// </summary>
public sealed partial class MediaLibrary(ApiSettings settings)
{
    public const string LINK_PREFIX = "media/";

    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".mp4"] = "video/mp4",
        [".m4v"] = "video/mp4",
        [".webm"] = "video/webm",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".webp"] = "image/webp",
    };

    public string Folder { get; } = settings.ResolveMediaDirectory();

    /// <summary>Letters, digits, '.', '-' and '_' only, not starting with a dot: never a path out of the folder.</summary>
    [GeneratedRegex(@"^[A-Za-z0-9_-][A-Za-z0-9._-]{0,99}$")]
    private static partial Regex SafeName();

    /// <summary>The file and its content type for a name asked for over HTTP; none for anything not published here.</summary>
    public (string Path, string ContentType)? Find(string name)
    {
        if (!SafeName().IsMatch(name) || !ContentTypes.TryGetValue(Path.GetExtension(name), out var type)) return null;
        var path = Path.Combine(Folder, name);
        return File.Exists(path) ? (path, type) : null;
    }

    /// <summary>
    /// Copies a video or picture into the folder under a name of its own (the file's name made safe, with a
    /// number added when another file already has it) and returns its link.
    /// </summary>
    public async Task<string> PublishAsync(string sourceFile)
    {
        var extension = Path.GetExtension(sourceFile).ToLowerInvariant();
        if (!ContentTypes.ContainsKey(extension))
            throw new MediaException($"{Path.GetFileName(sourceFile)} is not a video or picture the server publishes ({string.Join(", ", ContentTypes.Keys)}).");
        if (!File.Exists(sourceFile)) throw new MediaException($"There is no file {sourceFile}.");

        Directory.CreateDirectory(Folder);
        var stem = Regex.Replace(Path.GetFileNameWithoutExtension(sourceFile), "[^A-Za-z0-9_-]+", "-").Trim('-');
        if (stem.Length == 0) stem = "media";
        if (stem.Length > 80) stem = stem[..80];
        var name = stem + extension;
        for (var n = 2; File.Exists(Path.Combine(Folder, name)); n++)
        {
            if (await SameContentAsync(sourceFile, Path.Combine(Folder, name))) return LINK_PREFIX + name;
            name = $"{stem}-{n}{extension}";
        }

        var target = Path.Combine(Folder, name);
        var partial = target + ".partial";
        File.Copy(sourceFile, partial, overwrite: true);
        File.Move(partial, target);
        return LINK_PREFIX + name;
    }

    /// <summary>A stored link as the app gets it: files of this folder on <paramref name="serverRoot"/> (e.g. "http://127.0.0.1:5080/"), other addresses as they are.</summary>
    public static string Resolve(string link, string serverRoot) =>
        link.StartsWith(LINK_PREFIX, StringComparison.Ordinal) ? serverRoot + link : link;

    private static async Task<bool> SameContentAsync(string a, string b)
    {
        if (new FileInfo(a).Length != new FileInfo(b).Length) return false;
        var first = await File.ReadAllBytesAsync(a);
        var second = await File.ReadAllBytesAsync(b);
        return first.AsSpan().SequenceEqual(second);
    }
}

/// <summary>A file that cannot be published; its message is shown as it is.</summary>
public sealed class MediaException(string message) : Exception(message);
