using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>The pictures and default colours of the three signal levels (index = level), as the diary and the FEV1 page show them.</summary>
public static class SignalLevelLook
{
    /// <summary>"signal.&lt;kind&gt;.0" to ".2": the backgrounds ("bg"), characters ("character") or icons ("icon").</summary>
    public static string[] Sprites(string kind) => [$"signal.{kind}.0", $"signal.{kind}.1", $"signal.{kind}.2"];

    public static readonly Rgba Green = new(0, 1, 0, 1);

    public static readonly Rgba Yellow = new(1, 0.92156863f, 0.015686275f, 1);

    public static readonly Rgba Red = new(1, 0, 0, 1);

    public static Rgba[] Colors() => [Green, Yellow, Red];
}
