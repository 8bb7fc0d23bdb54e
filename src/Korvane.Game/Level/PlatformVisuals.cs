using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;

namespace Korvane.Level;

/// <summary>
/// Draws a rectangular platform with its theme's tiles ("tile.&lt;theme&gt;.top.left" and so on): a lit
/// top row with end caps, side columns and a fill for the body, and an underside row for blocks of three
/// rows or more. The middle pieces repeat to cover the rectangle; one tile is one world unit.
/// </summary>
public static class PlatformVisuals
{
    /// <summary>Draw order of level geometry: behind characters and pickups.</summary>
    public const int SortingOrder = -10;

    /// <summary>Adds the renderers of a <paramref name="size"/> rectangle centred on <paramref name="platform"/>'s object.</summary>
    public static void Add(GameObject platform, Vector2 size, string theme)
    {
        var catalog = AssetCatalog.For(EngineContext.RequireCurrent());
        int w = Math.Max(1, (int)MathF.Round(size.X));
        int h = Math.Max(1, (int)MathF.Round(size.Y));
        string prefix = "tile." + theme + ".";
        float left = -size.X / 2, top = size.Y / 2;

        // One row per band: top, body (all middle rows at once), bottom.
        Band("top", 0, 1);
        if (h >= 3)
        {
            Band("", 1, h - 2);
            Band("bottom", h - 1, 1);
        }
        else if (h == 2)
        {
            Band("", 1, 1);
        }

        void Band(string row, int firstRow, int rows)
        {
            float y = top - firstRow - rows / 2f;
            string Name(string side) => prefix + string.Join(".", new[] { row, side }.Where(s => s.Length > 0));
            if (w == 1)
            {
                Piece(Name(row.Length == 0 ? "fill" : ""), new Vector2(0, y), new Vector2(1, rows));
                return;
            }

            Piece(Name("left"), new Vector2(left + 0.5f, y), new Vector2(1, rows));
            if (w > 2)
            {
                Piece(row.Length == 0 ? prefix + "fill" : Name(""), new Vector2(0, y), new Vector2(w - 2, rows));
            }

            Piece(Name("right"), new Vector2(-left - 0.5f, y), new Vector2(1, rows));
        }

        void Piece(string sprite, Vector2 offset, Vector2 pieceSize)
        {
            var go = new GameObject(sprite);
            go.Transform.SetParent(platform.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = offset;
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.Sprite = catalog.GetSprite(sprite);
            renderer.DrawMode = SpriteDrawMode.Tiled;
            renderer.Size = pieceSize;
            renderer.SortingOrder = SortingOrder;
        }
    }
}
