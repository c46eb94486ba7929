using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// The one palette of the three signal levels (index = level) every page and view uses: the colours, the
/// pictures, and each page's own words for the levels.
/// </summary>
public static class SignalLevelLook
{
    /// <summary>The level colours every page shows: green, yellow and red in the app's softer palette.</summary>
    public static readonly Rgba Green = new(0.231f, 0.698f, 0.451f);

    public static readonly Rgba Yellow = new(0.949f, 0.769f, 0.227f);

    public static readonly Rgba Red = new(0.878f, 0.282f, 0.282f);

    /// <summary>
    /// The level colours for a level's word on a light card: darker shades of the three, each at least
    /// 4.5:1 against white (the bright ones are for dots, pictures and fills).
    /// </summary>
    public static readonly Rgba TextGreen = new(0.118f, 0.490f, 0.298f);

    public static readonly Rgba TextYellow = new(0.541f, 0.380f, 0f);

    public static readonly Rgba TextRed = new(0.702f, 0.149f, 0.118f);

    /// <summary>The same colours as "#RRGGBB", for views to draw them.</summary>
    public static readonly string GreenHex = Green.ToHex();

    public static readonly string YellowHex = Yellow.ToHex();

    public static readonly string RedHex = Red.ToHex();

    /// <summary>
    /// What a page's colour settings hold until its page set gives it the colours above: plain green,
    /// yellow and red.
    /// </summary>
    public static readonly Rgba DefaultGreen = new(0, 1, 0, 1);

    public static readonly Rgba DefaultYellow = new(1, 0.92156863f, 0.015686275f, 1);

    public static readonly Rgba DefaultRed = new(1, 0, 0, 1);

    // Words that more than one page gives a level.
    public static readonly LevelWords DiaryWords = LevelWords.Of(TextKeys.Common.levelSafe, TextKeys.Common.levelCaution, TextKeys.Common.levelSevere);

    public static readonly LevelWords Fev1Words = LevelWords.Of(TextKeys.Common.levelSafe, TextKeys.Common.levelCaution, TextKeys.Common.levelSerious);

    public static readonly LevelWords AnalysisWords = LevelWords.Of(TextKeys.Common.levelSafe, TextKeys.Common.levelCautionShort, TextKeys.Common.levelSevere);

    public static readonly LevelWords HealthCentreWords = LevelWords.Of(TextKeys.Common.controlWell, TextKeys.Common.controlModerate, TextKeys.Common.controlPoor);

    /// <summary>The colours every page shows, index = level.</summary>
    public static Rgba[] Colors() => [Green, Yellow, Red];

    /// <summary>The colours of a level's word, index = level.</summary>
    public static Rgba[] TextColors() => [TextGreen, TextYellow, TextRed];

    /// <summary>The colours a page's settings start with, index = level.</summary>
    public static Rgba[] DefaultColors() => [DefaultGreen, DefaultYellow, DefaultRed];

    /// <summary>"signal.&lt;kind&gt;.0" to ".2": the backgrounds ("bg"), characters ("character") or icons ("icon").</summary>
    public static string[] Sprites(string kind) => [$"signal.{kind}.0", $"signal.{kind}.1", $"signal.{kind}.2"];
}
