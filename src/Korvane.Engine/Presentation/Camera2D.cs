using System.Numerics;

namespace Korvane.Engine.Presentation;

/// <summary>
/// An orthographic camera looking at the world from its object's position: <see cref="OrthographicSize"/>
/// world units from the centre to the top edge, the width following the aspect of its viewport.
/// </summary>
/// <remarks>
/// <para>Screen positions are pixels with the origin at the top-left of the window, y down, the same
/// axes as the mouse and touch positions of the input. World positions are units, y up. The camera does
/// not rotate.</para>
/// <para>The viewport is the part of the window the camera draws into, as fractions of the window
/// (<see cref="Viewport"/>, top-left origin); the window size is the one the host reports in the
/// context's input state.</para>
/// <para><see cref="Main"/> is the live camera tagged "MainCamera" (the lowest <see cref="Depth"/> among
/// several), or else the first camera that became live.</para>
/// </remarks>
public sealed class Camera2D : Behaviour
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    private float orthographicSize = 5f;

    /// <summary>Half the visible height in world units; clamped to a small positive value.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = MathF.Max(0.01f, float.IsFinite(value) ? value : 5f);
    }

    /// <summary>The colour the host clears the viewport with before drawing.</summary>
    public Color BackgroundColor { get; set; } = new(0.09f, 0.1f, 0.14f);

    /// <summary>Cameras draw in ascending depth order.</summary>
    public int Depth { get; set; }

    /// <summary>The part of the window drawn into, as fractions (x, y from the top-left, width, height).</summary>
    public (float X, float Y, float Width, float Height) Viewport { get; set; } = (0f, 0f, 1f, 1f);

    /// <summary>The camera's centre in world space (its object's position).</summary>
    public Vector2 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>Window size in pixels, as the host reports it.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var size = Context.Input.State.ScreenSize;
            return new Vector2(MathF.Max(1f, size.X), MathF.Max(1f, size.Y));
        }
    }

    /// <summary>The viewport in window pixels: left, top, width, height.</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var screen = ScreenSize;
            var v = Viewport;
            return (v.X * screen.X, v.Y * screen.Y, MathF.Max(1f, v.Width * screen.X), MathF.Max(1f, v.Height * screen.Y));
        }
    }

    /// <summary>Width over height of the viewport.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width / r.Height;
        }
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => PixelRect.Height / (2f * orthographicSize);

    /// <summary>Visible world height (2 × <see cref="OrthographicSize"/>).</summary>
    public float WorldHeight => 2f * orthographicSize;

    /// <summary>Visible world width.</summary>
    public float WorldWidth => WorldHeight * Aspect;

    /// <summary>The visible part of the world.</summary>
    public Bounds VisibleBounds => Bounds.FromCenter(Position, new Vector2(WorldWidth, WorldHeight));

    /// <summary>The main camera of the current context, or null when there is none.</summary>
    public static Camera2D? Main => MainOf(EngineContext.RequireCurrent());

    /// <summary>The main camera of <paramref name="context"/>, or null.</summary>
    public static Camera2D? MainOf(EngineContext context)
    {
        var cameras = PresentationState.For(context).Cameras;
        Camera2D? tagged = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.Tag == MainCameraTag && (tagged is null || c.Depth < tagged.Depth))
            {
                tagged = c;
            }
        }

        return tagged ?? (cameras.Count > 0 ? cameras[0] : null);
    }

    /// <summary>Live cameras of <paramref name="context"/> sorted by depth, written into <paramref name="into"/> (cleared first).</summary>
    public static void GetAll(EngineContext context, List<Camera2D> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(PresentationState.For(context).Cameras);
        into.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    /// <summary>The window pixel where <paramref name="world"/> appears.</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var r = PixelRect;
        float ppu = r.Height / (2f * orthographicSize);
        var pos = Position;
        return new Vector2(r.X + (r.Width * 0.5f) + ((world.X - pos.X) * ppu), r.Y + (r.Height * 0.5f) - ((world.Y - pos.Y) * ppu));
    }

    /// <summary>The world point seen at window pixel <paramref name="screen"/>.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var r = PixelRect;
        float ppu = r.Height / (2f * orthographicSize);
        var pos = Position;
        return new Vector2(pos.X + ((screen.X - r.X - (r.Width * 0.5f)) / ppu), pos.Y - ((screen.Y - r.Y - (r.Height * 0.5f)) / ppu));
    }

    /// <summary>Where <paramref name="world"/> appears as a fraction of the viewport (0, 0 bottom-left, 1, 1 top-right).</summary>
    public Vector2 WorldToViewport(Vector2 world)
    {
        var pos = Position;
        return new Vector2(0.5f + ((world.X - pos.X) / WorldWidth), 0.5f + ((world.Y - pos.Y) / WorldHeight));
    }

    /// <summary>The world point at a viewport fraction (0, 0 bottom-left, 1, 1 top-right).</summary>
    public Vector2 ViewportToWorld(Vector2 viewport)
    {
        var pos = Position;
        return new Vector2(pos.X + ((viewport.X - 0.5f) * WorldWidth), pos.Y + ((viewport.Y - 0.5f) * WorldHeight));
    }

    /// <summary>
    /// The world-to-screen matrix (world units to window pixels, y flipped), for hosts that draw with a
    /// transform: screen = world × this matrix.
    /// </summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var r = PixelRect;
            float ppu = r.Height / (2f * orthographicSize);
            var pos = Position;
            return Matrix3x2.CreateTranslation(-pos) * Matrix3x2.CreateScale(ppu, -ppu) *
                   Matrix3x2.CreateTranslation(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => PresentationState.For(Context).Cameras.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => PresentationState.For(Context).Cameras.Remove(this);
}
