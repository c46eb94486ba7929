using Lunora.Platform.Geometry;
using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>
/// The quiz's catcher: steered along the bottom of the play area by a dragging pointer or by the arrow
/// and A/D keys; its height never changes. <see cref="x"/> is its centre. Narrower than the gap between
/// two items' columns, so under one item it touches no other.
/// </summary>
public sealed class GameQnaDragableItemHandler
{
    public const double WIDTH = 64;
    public const double HEIGHT = 64;

    /// <summary>Height of the catcher's lower edge above the bottom of the play area.</summary>
    public const double Y = 24;

    /// <summary>Pixels per second while a steering key is held.</summary>
    public double keySpeed = 420;

    public double x { get; private set; }

    public PanelWidget position { get; } = new("catcher");

    /// <summary>Plays "HitWrongAns" when a wrong item is caught.</summary>
    public AnimatorWidget explosionAtor { get; } = new("explosionAtor");

    /// <summary>Plays "HitCorrectAnsGet" when the right item is caught.</summary>
    public AnimatorWidget hitCorrectAnsAtor { get; } = new("hitCorrectAnsAtor");

    public ScreenRect Rect => new(x - WIDTH / 2, Y, WIDTH, HEIGHT);

    /// <summary>
    /// A dragging pointer puts the catcher under it; otherwise the keys move it; never past the play area's sides.
    /// True when the player steered it in this step.
    /// </summary>
    public bool Steer(DragAreaWidget drag, int keys, double seconds, double playWidth, double playHeight)
    {
        var dragged = drag.TakeDrag();
        var target = dragged ? drag.PointerX : x + keys * keySpeed * seconds;
        Place(target, playWidth, playHeight);
        return dragged || keys != 0;
    }

    public void Place(double centre, double playWidth, double playHeight)
    {
        x = Math.Clamp(centre, 0, playWidth);
        position.X = x - WIDTH / 2;
        position.Y = playHeight - Y - HEIGHT;
    }
}
