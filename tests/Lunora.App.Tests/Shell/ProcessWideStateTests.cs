using System.Reflection;
using System.Runtime.CompilerServices;
using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Xunit;

namespace Lunora.App.Tests.Shell;

/// <summary>
/// Two apps in one process (two tests side by side) share nothing: no type keeps a controller, an event or a
/// value it can change in a static member.
/// </summary>
public sealed class ProcessWideStateTests
{
    /// <summary>What is still shared by the whole process, and why.</summary>
    private static readonly HashSet<string> StillShared =
    [
        // The process's one console and log file, and the lines kept until the file is open.
        "Lunora.Platform.Logging.AppLog.sink",
        "Lunora.Platform.Logging.AppLog.early",
    ];

    [Fact]
    public void No_controller_event_or_changeable_value_is_kept_in_a_static_member()
    {
        var shared = new[] { typeof(PageSets).Assembly, typeof(Engine).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && (!f.IsInitOnly || typeof(Behaviour).IsAssignableFrom(f.FieldType) || typeof(Delegate).IsAssignableFrom(f.FieldType)))
                .Select(f => $"{t.FullName}.{Named(f)}"))
            .Where(name => !StillShared.Contains(name))
            .ToList();
        Assert.Empty(shared);
    }

    /// <summary>An auto-property's or an event's field under the member's own name.</summary>
    private static string Named(FieldInfo field) =>
        field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>', StringComparison.Ordinal)] : field.Name;
}
