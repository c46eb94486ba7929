using Lunora.Platform.Geometry;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// One of the quiz's six falling items. Positions are in the play area's pixels with y up from its
/// bottom edge; <see cref="position"/> gives the view the same place measured from the top left.
/// </summary>
public sealed class GameQnaFallingItem
{
    public const double SIZE = 56;

    public GameQnaFallingItem(int index, double x)
    {
        this.index = index;
        this.x = x;
        displayImage.Parent = position;
        displayLabel.Parent = position;
    }

    public int index { get; }

    /// <summary>Pixels per second.</summary>
    public double fallSpeed;

    public bool isCorrect;

    /// <summary>True once the item has left the play area during the current question.</summary>
    public bool isOver;

    public double x { get; }

    public double y { get; private set; }

    public PanelWidget position { get; } = new("fallItem");

    public ImageWidget displayImage { get; } = new("displayImage");

    /// <summary>The answer's word under its picture ("True", "錯"); empty on a decoy.</summary>
    public TextWidget displayLabel { get; } = new("displayLabel");

    public ScreenRect Rect => new(x, y, SIZE, SIZE);

    /// <summary>Back to the top of the play area with a new speed, neither right nor counted as gone.</summary>
    public void Reinitialise(double playHeight, Random random)
    {
        isCorrect = false;
        isOver = false;
        MoveToTop(playHeight, random);
    }

    /// <summary>Back to the top with a new speed; whether it is right or gone stays as it was.</summary>
    public void MoveToTop(double playHeight, Random random)
    {
        fallSpeed = random.Next(250, 350);
        MoveTo(playHeight, playHeight);
    }

    public void Fall(double seconds, double playHeight) => MoveTo(y - fallSpeed * seconds, playHeight);

    private void MoveTo(double newY, double playHeight)
    {
        y = newY;
        position.X = x;
        position.Y = playHeight - y - SIZE;
    }
}
