/*
 * Draws the guide's scene from an ArPageSet given as DataContext. OnDataContextChanged subscribes
 * to the parts of the set that decide the picture, and each change they report invalidates the
 * control, so Avalonia calls Render again. Render picks the desk or the camera scene; with an
 * active marker, both lay it out in perspective through MarkerPlane and then call DrawShownObject,
 * which draws in InhalerDrawing's units under the transform they pushed. The camera bitmap is kept
 * between frames and refilled only for a new picture number.
 */
using System.ComponentModel;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Media;
using Avalonia.Media.Imaging;
using Avalonia.Platform;
using Lunora.App.Education;
using Lunora.Platform.Services;

namespace Lunora.Desktop.Education;

/// <summary>
/// Where the guide's model stands: on the marker lying on a drawn desk (desk mode), or on the marker's plane
/// in the camera's picture (camera mode). Draws whichever of the guide's objects is shown on the marker.
/// </summary>
public sealed class GuideStage : Control
{
    public static readonly StyledProperty<bool> CameraProperty = AvaloniaProperty.Register<GuideStage, bool>(nameof(Camera));

    /// <summary>
    /// Decoded on the first desk draw that has an active marker, then shared by all stages.
    /// </summary>
    private static readonly Lazy<Bitmap> MarkerPicture = new(() => new Bitmap(new MemoryStream(ArMarkerArt.Png(512))));
    private static readonly IBrush Wall = new LinearGradientBrush
    {
        StartPoint = new RelativePoint(0, 0, RelativeUnit.Relative),
        EndPoint = new RelativePoint(0, 1, RelativeUnit.Relative),
        GradientStops = { new GradientStop(Color.Parse("#16302C"), 0), new GradientStop(Color.Parse("#2B4E48"), 1) },
    };
    private static readonly IBrush Wood = new LinearGradientBrush
    {
        StartPoint = new RelativePoint(0, 0, RelativeUnit.Relative),
        EndPoint = new RelativePoint(0, 1, RelativeUnit.Relative),
        GradientStops = { new GradientStop(Color.Parse("#C49A6C"), 0), new GradientStop(Color.Parse("#8A6440"), 1) },
    };
    private static readonly IPen DeskEdge = new Pen(new SolidColorBrush(Color.Parse("#6B4A2E")), 3);
    private static readonly IPen EmptySpot = new Pen(new SolidColorBrush(Color.Parse("#99FFFFFF")), 2, new DashStyle([4, 4], 0));
    private static readonly IPen Found = new Pen(new SolidColorBrush(Color.Parse("#F4A261")), 3);
    private static readonly IPen WaitRing = new Pen(new SolidColorBrush(Color.Parse("#F4A261")), 3, new DashStyle([3, 2], 0));

    /// <summary>
    /// Holds exactly the objects Redraw is subscribed to, so a context change can detach from the
    /// old set.
    /// </summary>
    private readonly List<INotifyPropertyChanged> watched = [];
    private WriteableBitmap? cameraPicture;
    /// <summary>
    /// Number of the picture last copied into the bitmap. It returns to -1 with each new bitmap to
    /// force a copy, which relies on no picture being numbered -1.
    /// </summary>
    private long cameraPictureNumber = -1;

    public bool Camera
    {
        get => GetValue(CameraProperty);
        set => SetValue(CameraProperty, value);
    }

    private ArPageSet? Set => DataContext as ArPageSet;

    protected override void OnDataContextChanged(EventArgs e)
    {
        base.OnDataContextChanged(e);
        foreach (var w in watched) w.PropertyChanged -= Redraw;
        watched.Clear();
        if (Set is not { } set) return;
        // Render reads these objects, so a new object that affects the drawing must be listed here
        // too, or its changes will not trigger a redraw.
        watched.AddRange([set.Mdi, set.Vhc, set.Guide.waitObj, set.Guide.targetCollider, set.Guide.cameraView]);
        foreach (var w in watched) w.PropertyChanged += Redraw;
        InvalidateVisual();
    }

    private void Redraw(object? sender, PropertyChangedEventArgs e) => InvalidateVisual();

    public override void Render(DrawingContext dc)
    {
        if (Set is not { } set) return;
        if (Camera) RenderCamera(dc, set);
        else RenderDesk(dc, set);
    }

    private void RenderDesk(DrawingContext dc, ArPageSet set)
    {
        var (w, h) = (Bounds.Width, Bounds.Height);
        dc.FillRectangle(Wall, new Rect(0, 0, w, h));
        var desk = new StreamGeometry();
        using (var g = desk.Open())
        {
            g.BeginFigure(new Point(w * 0.04, h * 0.36), true);
            g.LineTo(new Point(w * 0.96, h * 0.36));
            g.LineTo(new Point(w, h));
            g.LineTo(new Point(0, h));
            g.EndFigure(true);
        }

        dc.DrawGeometry(Wood, DeskEdge, desk);
        var (cx, cy) = (w * 0.5, h * 0.5);
        // The marker's place as a trapezoid, narrower at the far edge. In a 400 × 300 view the top
        // edge runs from x 112 to 288 at y 132, the bottom edge from 88 to 312 at y 168.
        var spot = new MarkerCorners(new(cx - w * 0.22, cy - h * 0.06), new(cx + w * 0.22, cy - h * 0.06),
            new(cx + w * 0.28, cy + h * 0.06), new(cx - w * 0.28, cy + h * 0.06));
        if (set.Guide.targetCollider.IsActive)
        {
            // The transform maps the unit square onto the four corners, so the picture is drawn
            // into a 1 × 1 rectangle.
            using (dc.PushTransform(MarkerPlane.SquareTo(spot)))
                dc.DrawImage(MarkerPicture.Value, new Rect(0, 0, 1, 1));
        }
        else
        {
            var outline = new PolylineGeometry(spot.All.Select(p => new Point(p.X, p.Y)), isFilled: false);
            dc.DrawGeometry(null, EmptySpot, outline);
            // Without a marker there is nothing for the model to stand on, so only the dashed spot
            // is drawn.
            return;
        }

        // The model stands upright on the marker's middle.
        var side = Math.Min(w * 0.72, h * 0.36);
        // Row-vector order: scale first, then move. At 400 × 300 the side is min(288, 108) = 108,
        // so the model spans x 146 to 254 and y 48 to 156, its foot just below the marker's
        // middle.
        var place = Matrix.CreateScale(side / InhalerDrawing.UNITS, side / InhalerDrawing.UNITS) * Matrix.CreateTranslation(cx - side / 2, cy + h * 0.02 - side);
        using (dc.PushTransform(place)) DrawShownObject(dc, set);
    }

    private void RenderCamera(DrawingContext dc, ArPageSet set)
    {
        dc.FillRectangle(Brushes.Black, new Rect(Bounds.Size));
        var view = set.Guide.cameraView;
        // Until a first picture arrives the view stays black.
        if (view.Picture is not { } picture) return;
        var bitmap = Picture(picture);
        // The smaller ratio keeps the whole picture in sight and the offset centres it: 640 × 480
        // in an 800 × 480 view gives scale 1 and 80 units of black on each side.
        var scale = Math.Min(Bounds.Width / picture.Width, Bounds.Height / picture.Height);
        var offset = new Point((Bounds.Width - picture.Width * scale) / 2, (Bounds.Height - picture.Height * scale) / 2);
        dc.DrawImage(bitmap, new Rect(offset.X, offset.Y, picture.Width * scale, picture.Height * scale));
        if (view.Corners is not { } corners || !set.Guide.targetCollider.IsActive) return;

        // Corners come in picture pixels, so they need the same scale and offset as the picture to
        // stay on the marker.
        PicturePoint Place(PicturePoint p) => new(offset.X + p.X * scale, offset.Y + p.Y * scale);
        var onView = new MarkerCorners(Place(corners.TopLeft), Place(corners.TopRight), Place(corners.BottomRight), Place(corners.BottomLeft));
        dc.DrawGeometry(null, Found, new PolylineGeometry(onView.All.Select(p => new Point(p.X, p.Y)), isFilled: false));
        // Shrinks model units to the unit square before applying the perspective, so model point
        // (50, 50) becomes (0.5, 0.5). Swapping the factors would scale the finished view position
        // instead.
        var plane = Matrix.CreateScale(1 / InhalerDrawing.UNITS, 1 / InhalerDrawing.UNITS) * MarkerPlane.SquareTo(onView);
        using (dc.PushTransform(plane)) DrawShownObject(dc, set);
    }

    /// <summary>The waiting ring or the chosen model, in model units.</summary>
    private static void DrawShownObject(DrawingContext dc, ArPageSet set)
    {
        // The waiting ring wins over the models: while it is active, neither is drawn.
        if (set.Guide.waitObj.ActiveInHierarchy)
        {
            dc.DrawEllipse(new SolidColorBrush(Color.Parse("#33F4A261")), WaitRing, new Point(50, 80), 30, 9);
            return;
        }

        foreach (var (model, chamber) in new[] { (set.Mdi, false), (set.Vhc, true) })
        {
            if (model.ActiveInHierarchy) InhalerDrawing.Draw(dc, model.Pose, model.Seconds, chamber);
        }
    }

    private WriteableBitmap Picture(CameraPicture picture)
    {
        // The bitmap is reused while the picture size stays the same; a different size needs a new
        // buffer, and the old one is released first.
        if (cameraPicture == null || cameraPicture.PixelSize.Width != picture.Width || cameraPicture.PixelSize.Height != picture.Height)
        {
            cameraPicture?.Dispose();
            cameraPicture = new WriteableBitmap(new PixelSize(picture.Width, picture.Height), new Vector(96, 96), PixelFormat.Bgra8888, AlphaFormat.Opaque);
            cameraPictureNumber = -1;
        }

        // Redraws also come from the models and the marker, so an unchanged picture is not copied
        // again.
        if (picture.Number == cameraPictureNumber) return cameraPicture;
        using (var buffer = cameraPicture.Lock())
        {
            // Copied row by row because the bitmap's rows may be padded, while the source must be
            // packed at 4 bytes a pixel. At width 640, row 2 starts at source byte 5120 but at 2 ×
            // RowBytes in the buffer.
            for (var row = 0; row < picture.Height; row++)
                System.Runtime.InteropServices.Marshal.Copy(picture.Bgra, row * picture.Width * 4, buffer.Address + row * buffer.RowBytes, picture.Width * 4);
        }

        cameraPictureNumber = picture.Number;
        return cameraPicture;
    }
}
