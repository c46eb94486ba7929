using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>One cell of the trigger grid: its picture, its button, and whether the picture is an asthma trigger.</summary>
public sealed class GameReasonGridAnsHandler
{
    public GameReasonGridAnsHandler(int index)
    {
        this.index = index;
        displayImg.Parent = button;
    }

    public int index { get; }

    public bool isCorrect;

    public ButtonWidget button { get; } = new("gridCell");

    public ImageWidget displayImg { get; } = new("displayImg");
}
