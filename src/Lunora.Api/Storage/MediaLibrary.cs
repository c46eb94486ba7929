using System.Text.RegularExpressions;

namespace Lunora.Api.Storage;

/// <summary>What a published file must be: a video to play, or a picture to show beside it.</summary>
public enum MediaKind
{
    Video,
    Picture,
}

/// <summary>
/// The videos and thumbnails the server publishes itself, as files in one folder, served at
/// "/media/&lt;name&gt;" with byte ranges so a player can start and seek without the whole file. A video row
/// links such a file as "media/&lt;name&gt;"; the list turns that into an address on the server the app asked.
/// A file is taken for what its content is, never for what its name says, and must decode as that (see
/// <see cref="MediaProbe"/>); an mp4 must be able to start
/// before it has fully arrived (its index first): one that cannot is rewritten with ffmpeg, or refused when
/// ffmpeg is not installed.
/// </summary>
public sealed partial class MediaLibrary(ApiSettings settings, MediaFaststart faststart, MediaProbe probe)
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
    /// Copies a video or picture into the folder under a name of its own (<paramref name="name"/>, else the file's
    /// name, made safe, with the extension of what the file holds and a number added when another file already has
    /// the name) and returns its link. A file that is not of <paramref name="kind"/>, whatever it is called, is refused.
    /// </summary>
    public async Task<string> PublishAsync(string sourceFile, MediaKind kind, string? name = null) =>
        (await PublishAllAsync([new MediaFile(sourceFile, kind, name)]))[0];

    /// <summary>
    /// Publishes files that belong together (a video and its thumbnail), each as <see cref="PublishAsync"/> does;
    /// every one is checked before any is copied in, so a refusal leaves nothing of them in the folder.
    /// </summary>
    public async Task<IReadOnlyList<string>> PublishAllAsync(IReadOnlyList<MediaFile> files)
    {
        var ready = new List<(string Source, string Stem, string Extension)>();
        var rewritten = new List<string>();
        try
        {
            foreach (var file in files)
            {
                var (source, extension, shown) = (file.Path, Checked(file), file.Name ?? Path.GetFileName(file.Path));
                Directory.CreateDirectory(Folder);
                if (extension == ".mp4" && !MediaContent.StartsBeforeFullyArrived(source))
                {
                    var moved = Path.Combine(Folder, "." + Guid.NewGuid().ToString("N") + ".faststart.mp4");
                    rewritten.Add(moved);
                    await faststart.RewriteAsync(source, moved, shown);
                    source = moved;
                }

                await probe.RequireAsync(source, file.Kind, shown);
                ready.Add((source, Stem(Path.GetFileNameWithoutExtension(shown)), extension));
            }

            var links = new List<string>();
            foreach (var (source, stem, extension) in ready) links.Add(await CopyInAsync(source, stem, extension));
            return links;
        }
        finally
        {
            foreach (var path in rewritten) File.Delete(path);
        }
    }

    /// <summary>The extension of what <paramref name="file"/> holds; refused when it is missing or not of its kind.</summary>
    private static string Checked(MediaFile file)
    {
        if (!File.Exists(file.Path)) throw new MediaException($"There is no file {file.Path}.");
        var shown = file.Name ?? Path.GetFileName(file.Path);
        return MediaContent.Extension(file.Path, file.Kind)
            ?? throw new MediaException(file.Kind == MediaKind.Video
                ? $"{shown} is not a video the server publishes (an mp4 or webm file)."
                : $"{shown} is not a picture the server publishes (a png, jpeg or webp file).");
    }

    /// <summary>
    /// Keeps an upload as a hidden file of the folder (never served: its name starts with a dot) until it is
    /// published from there; the caller deletes it after.
    /// </summary>
    public async Task<string> ReceiveAsync(Stream upload)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, "." + Guid.NewGuid().ToString("N") + ".upload");
        await using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        await upload.CopyToAsync(file);
        return path;
    }

    /// <summary>A stored link as the app gets it: files of this folder on <paramref name="serverRoot"/> (e.g. "http://127.0.0.1:5080/"), other addresses as they are.</summary>
    public static string Resolve(string link, string serverRoot) =>
        link.StartsWith(LINK_PREFIX, StringComparison.Ordinal) ? serverRoot + link : link;

    private async Task<string> CopyInAsync(string sourceFile, string stem, string extension)
    {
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

    /// <summary>A name's letters, digits, '-' and '_', the rest as '-', at most 80 characters; "media" when nothing is left.</summary>
    private static string Stem(string name)
    {
        var stem = Regex.Replace(name, "[^A-Za-z0-9_-]+", "-").Trim('-');
        if (stem.Length == 0) stem = "media";
        return stem.Length > 80 ? stem[..80] : stem;
    }

    private static async Task<bool> SameContentAsync(string a, string b)
    {
        if (new FileInfo(a).Length != new FileInfo(b).Length) return false;
        var first = await File.ReadAllBytesAsync(a);
        var second = await File.ReadAllBytesAsync(b);
        return first.AsSpan().SequenceEqual(second);
    }
}

/// <summary>A file to publish: where it is, what it must be, and the name it goes by (else its own).</summary>
public sealed record MediaFile(string Path, MediaKind Kind, string? Name = null);

/// <summary>A file that cannot be published; its message is shown as it is.</summary>
public sealed class MediaException(string message) : Exception(message);
