using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Korvane.Desktop.Rendering;

/// <summary>
/// A picture of motion frame by frame: the same piece of the world (around where the own character
/// stood when the strip began) cut out of consecutive frames and laid one under the other, enlarged,
/// with a tick above and below each row where the character was drawn. Because the piece is fixed in
/// the world, the scenery stands still from row to row and only what moves moves: evenly spaced ticks
/// are even motion, a repeated tick is a frame that stood still.
/// </summary>
public sealed class MotionStrip
{
    /// <summary>Width of the piece of the world cut out, in world units.</summary>
    public const float WorldWidth = 6f;

    /// <summary>Height of the piece of the world cut out, in world units.</summary>
    public const float WorldHeight = 2.6f;

    /// <summary>Each pixel of the frame becomes this many in each direction.</summary>
    public const int Enlarge = 2;

    /// <summary>Pixels between two rows.</summary>
    public const int Divider = 3;

    /// <summary>Length of a tick, in pixels of the strip.</summary>
    public const int TickLength = 10;

    private static readonly XnaColor DividerColour = new(12, 14, 24);
    private static readonly XnaColor TickColour = new(255, 176, 46);
    private readonly List<XnaColor[]> rows = new();
    private readonly List<int> ticks = new();
    private Vector2 centre;
    private int cropWidth;
    private int cropHeight;

    /// <summary>Creates a strip of <paramref name="frames"/> rows.</summary>
    public MotionStrip(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Frames = frames;
    }

    /// <summary>Rows the strip holds when complete.</summary>
    public int Frames { get; }

    /// <summary>Whether every row has been taken.</summary>
    public bool Complete => rows.Count >= Frames;

    /// <summary>Rows taken so far.</summary>
    public int Taken => rows.Count;

    /// <summary>
    /// Takes the next row from <paramref name="frame"/>, the frame just drawn through <paramref name="view"/>,
    /// with the character drawn at <paramref name="character"/> (world units). The first row fixes the
    /// piece of the world: centred on the character, a little above its feet.
    /// </summary>
    public void Take(RenderTarget2D frame, in WorldView view, Vector2 character)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (Complete)
        {
            return;
        }

        if (rows.Count == 0)
        {
            centre = character + new Vector2(0, WorldHeight * 0.3f);
            cropWidth = (int)MathF.Round(WorldWidth * view.PixelsPerUnit);
            cropHeight = (int)MathF.Round(WorldHeight * view.PixelsPerUnit);
        }

        var corner = view.ToScreen(centre + new Vector2(-WorldWidth / 2, WorldHeight / 2));
        int left = (int)MathF.Round(corner.X);
        int top = (int)MathF.Round(corner.Y);
        var row = new XnaColor[cropWidth * cropHeight];
        Array.Fill(row, DividerColour);

        // The part of the piece that is on the screen; the rest stays dark.
        int x0 = Math.Max(left, 0);
        int y0 = Math.Max(top, 0);
        int x1 = Math.Min(left + cropWidth, frame.Width);
        int y1 = Math.Min(top + cropHeight, frame.Height);
        if (x1 > x0 && y1 > y0)
        {
            var part = new XnaColor[(x1 - x0) * (y1 - y0)];
            frame.GetData(0, new XnaRectangle(x0, y0, x1 - x0, y1 - y0), part, 0, part.Length);
            for (int y = y0; y < y1; y++)
            {
                Array.Copy(part, (y - y0) * (x1 - x0), row, ((y - top) * cropWidth) + (x0 - left), x1 - x0);
            }
        }

        rows.Add(row);
        ticks.Add((int)MathF.Round(view.ToScreen(character).X) - left);
    }

    /// <summary>The rows laid one under the other, enlarged, with their ticks: width, height and pixels (row by row from the top).</summary>
    public (int Width, int Height, XnaColor[] Pixels) Compose()
    {
        int width = cropWidth * Enlarge;
        int rowHeight = (cropHeight * Enlarge) + Divider;
        int height = (rowHeight * rows.Count) - Divider;
        var pixels = new XnaColor[Math.Max(0, width * height)];
        Array.Fill(pixels, DividerColour);
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            int top = r * rowHeight;
            for (int y = 0; y < cropHeight * Enlarge; y++)
            {
                int source = (y / Enlarge) * cropWidth;
                int target = (top + y) * width;
                for (int x = 0; x < width; x++)
                {
                    pixels[target + x] = row[source + (x / Enlarge)];
                }
            }

            // The tick: a short bar at the top and the bottom edge of the row, where the character was drawn.
            int tick = ticks[r] * Enlarge;
            for (int y = 0; y < TickLength; y++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int x = tick + dx;
                    if (x < 0 || x >= width)
                    {
                        continue;
                    }

                    pixels[((top + y) * width) + x] = TickColour;
                    pixels[((top + (cropHeight * Enlarge) - 1 - y) * width) + x] = TickColour;
                }
            }
        }

        return (width, height, pixels);
    }

    /// <summary>Writes the strip to <paramref name="path"/> as a PNG (through a partial file, renamed when complete).</summary>
    public void Save(GraphicsDevice device, string path)
    {
        ArgumentNullException.ThrowIfNull(device);
        var (width, height, pixels) = Compose();
        using var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string partial = full + ".partial";
        using (var stream = File.Create(partial))
        {
            texture.SaveAsPng(stream, width, height);
        }

        File.Move(partial, full, overwrite: true);
    }
}
