/*
 * Publishes files through MediaLibrary.PublishAsync and checks the returned link, the file that
 * lands in the media folder, or the MediaException that refuses it. Inputs are demo files copied
 * under misleading names, a text file, a hand-built mp4 skeleton and a clip made by ffmpeg, and
 * those made here are written to a scratch folder first. A link is LINK_PREFIX followed by the
 * file name, so tests cut off the prefix to find the published file.
 * MediaContent.StartsBeforeFullyArrived serves to prove that an input really has its index last
 * before publishing, and that the result no longer does.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests;

/// <summary>
/// What the server publishes in its media folder: taken for what the content is, whatever the name says, and an
/// mp4 only when it can start before it has fully arrived, rewritten with ffmpeg when it cannot.
/// </summary>
public sealed class MediaLibraryTests(ApiServerFixture server) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test has this folder to itself
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lunora-media-").FullName;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Gives a demo file's bytes a name of the test's choosing, which is how name and content are
    /// made to disagree.
    /// </summary>
    private string Copy(string demoFile, string asName)
    {
        var path = Path.Combine(folder, asName);
        File.Copy(EducationAndContactTests.DemoFile(demoFile), path, overwrite: true);
        return path;
    }

    /// <summary>An mp4's boxes with its index after its media data, as a file made without faststart has them.</summary>
    internal static byte[] IndexLast()
    {
        // Lays out one box: a four-byte big-endian length, four ASCII letters of type, then the
        // content. The length counts the eight header bytes too, so 64 bytes of content give a box
        // of 72.
        static byte[] Box(string type, byte[] content)
        {
            var box = new byte[8 + content.Length];
            BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(box, 4);
            content.CopyTo(box, 8);
            return box;
        }

        // Boxes of 28, 4104 and 72 bytes, so the index (moov) begins only at byte 4132. The media
        // data and index are zero-filled: enough to show the order of the boxes, but nothing that
        // plays.
        return [.. Box("ftyp", "isom\0\0\u0002\0isomiso2mp41"u8.ToArray()), .. Box("mdat", new byte[4096]), .. Box("moov", new byte[64])];
    }

    [Fact]
    public async Task The_same_file_twice_keeps_one_copy_and_another_file_of_the_same_name_gets_its_own()
    {
        var media = server.Get<MediaLibrary>();
        // Other content under the name of the first file, so the two collide by name alone.
        var other = Copy("inhaler-spacer.mp4", "three-zones.mp4");

        var first = await media.PublishAsync(EducationAndContactTests.DemoFile("three-zones.mp4"), MediaKind.Video);
        var again = await media.PublishAsync(EducationAndContactTests.DemoFile("three-zones.mp4"), MediaKind.Video);
        var second = await media.PublishAsync(other, MediaKind.Video);

        Assert.Equal(first, again);
        Assert.NotEqual(first, second);
        // The bytes are equal to the source because this demo file can already start early and
        // needs no rewriting.
        Assert.Equal(await File.ReadAllBytesAsync(other, Cancel), await File.ReadAllBytesAsync(Path.Combine(media.Folder, second[MediaLibrary.LINK_PREFIX.Length..]), Cancel));
    }

    [Theory]
    [InlineData("text", "notes.mp4", MediaKind.Video, "notes.mp4 is not a video")]
    [InlineData("three-zones.png", "picture.mp4", MediaKind.Video, "picture.mp4 is not a video")]
    [InlineData("three-zones.mp4", "clip.png", MediaKind.Picture, "clip.png is not a picture")]
    public async Task A_file_whose_content_is_not_of_its_kind_is_refused_whatever_its_name(string content, string name, MediaKind kind, string message)
    {
        // "text" is not a demo file's name but tells the test to write a small HTML file itself;
        // other values name the demo file to copy.
        var path = content == "text" ? Path.Combine(folder, name) : Copy(content, name);
        if (content == "text") await File.WriteAllTextAsync(path, "<html>not a video</html>", Cancel);

        var refused = await Assert.ThrowsAsync<MediaException>(() => server.Get<MediaLibrary>().PublishAsync(path, kind));

        Assert.StartsWith(message, refused.Message);
    }

    [Theory]
    [InlineData("three-zones.mp4", "lesson.txt", MediaKind.Video, ".mp4")]
    [InlineData("three-zones.png", "thumb.jpg", MediaKind.Picture, ".png")]
    public async Task A_file_is_published_under_the_extension_of_what_it_holds(string demoFile, string name, MediaKind kind, string extension)
    {
        var link = await server.Get<MediaLibrary>().PublishAsync(Copy(demoFile, name), kind);

        Assert.EndsWith(extension, link);
        // Only the two ends of the link are checked, as the part between them may vary to keep
        // files of one name apart. lesson.txt holding a video must begin with "lesson" and end in
        // ".mp4".
        Assert.StartsWith(MediaLibrary.LINK_PREFIX + Path.GetFileNameWithoutExtension(name), link);
    }

    [Fact]
    public async Task An_mp4_with_its_index_last_is_refused_with_how_to_fix_it_when_ffmpeg_is_not_there()
    {
        // A server of its own, because the ffmpeg path is a setting given at start and the shared
        // server must keep its own. The path lies in the scratch folder, where no such program
        // exists.
        await using var noFfmpeg = await LoopbackServer.StartAsync(ScratchDatabase.Kind.Sqlite, new Dictionary<string, string?>
        {
            ["Lunora:FfmpegPath"] = Path.Combine(folder, "no-ffmpeg-here"),
        });
        var path = Path.Combine(folder, "index-last.mp4");
        await File.WriteAllBytesAsync(path, IndexLast(), Cancel);
        Assert.False(MediaContent.StartsBeforeFullyArrived(path));
        // Checked both ways, so that the line above cannot pass merely because the method says no
        // to everything.
        Assert.True(MediaContent.StartsBeforeFullyArrived(EducationAndContactTests.DemoFile("three-zones.mp4")));

        var refused = await Assert.ThrowsAsync<MediaException>(() => noFfmpeg.Get<MediaLibrary>().PublishAsync(path, MediaKind.Video));

        Assert.Contains("-movflags +faststart", refused.Message);
        // The refusal must come without a copy of the file left behind in the media folder.
        Assert.Empty(Directory.EnumerateFiles(noFfmpeg.Get<MediaLibrary>().Folder, "*.mp4"));
    }

    [Fact]
    public async Task An_mp4_with_its_index_last_is_rewritten_with_ffmpeg_to_start_before_it_has_arrived()
    {
        var ffmpeg = server.Get<MediaFaststart>().Program;
        // Skips instead of failing where ffmpeg is missing, since the rewriting cannot be tried
        // without it.
        Assert.SkipWhen(ffmpeg == null, "ffmpeg is not installed (Debian package \"ffmpeg\"; test.sh installs it when run as root).");
        var path = Path.Combine(folder, "made-without-faststart.mp4");
        using (var made = Process.Start(ffmpeg!, ["-nostdin", "-v", "error", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10", "-t", "1", "-c:v", "mpeg4", "-f", "mp4", path]))
            await made.WaitForExitAsync(Cancel);
        // ffmpeg writes the index last unless asked for faststart. This confirms it for the clip
        // just made; otherwise the test could pass without a rewrite.
        Assert.False(MediaContent.StartsBeforeFullyArrived(path));

        var link = await server.Get<MediaLibrary>().PublishAsync(path, MediaKind.Video);

        var published = Path.Combine(server.Get<MediaLibrary>().Folder, link[MediaLibrary.LINK_PREFIX.Length..]);
        Assert.True(MediaContent.StartsBeforeFullyArrived(published));
        // No file of the rewriting may stay beside the published one.
        Assert.Empty(Directory.EnumerateFiles(server.Get<MediaLibrary>().Folder, "*.faststart.mp4"));
    }
}
