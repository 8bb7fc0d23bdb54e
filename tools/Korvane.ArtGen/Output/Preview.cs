/*
 * Renders PNG pictures that let a person judge the generated art by eye. Write works from the
 * finished sheets on disk, while the other renderers take sprites from a SpriteBook by name and
 * don't need the sheets. Zoom blends pixel by pixel into an Image; Hatted, Scene and Contact draw
 * on a Canvas, which has to be resolved before it can be saved. Sprite pivots and attachment
 * points count upwards from the bottom while pictures count downwards from the top, so the placing
 * code flips y. Load is the shared PNG reader, which Checker uses too.
 */
using Korvane.ArtGen.Drawing;

namespace Korvane.ArtGen.Output;

/// <summary>Contact sheets for looking at the art: every sheet over a checker board, scaled up 1x.</summary>
public static class Preview
{
    /// <summary>
    /// Each picture keeps its sheet's file name, so dir must differ from spritesDir or the sheets
    /// themselves would be overwritten.
    /// </summary>
    public static void Write(string dir, string spritesDir, SpriteBook book)
    {
        Directory.CreateDirectory(dir);
        foreach (var sheet in Directory.GetFiles(spritesDir, "*.png").OrderBy(f => f, StringComparer.Ordinal))
        {
            var img = Load(sheet);
            var outImg = new Image(img.Width, img.Height);
            for (var y = 0; y < img.Height; y++)
            {
                for (var x = 0; x < img.Width; x++)
                {
                    // Squares of 16 pixels: (16, 0) gives 1 + 0, odd, and takes the second colour,
                    // while (16, 16) gives 2 and takes the first again.
                    var bg = ((x / 16) + (y / 16)) % 2 == 0 ? Col.Hex("5a6170") : Col.Hex("6b7282");
                    var c = img.Get(x, y);
                    // The sprite's alpha serves as the blend weight and its own alpha is set to 1,
                    // so the result is opaque and the board shows through where the sheet is
                    // transparent.
                    outImg.Set(x, y, Col.Lerp(bg, c with { A = 1 }, c.A));
                }
            }

            outImg.SavePng(Path.Combine(dir, Path.GetFileName(sheet)));
        }
    }

    /// <summary>The named sprites side by side, scaled up with nearest sampling, over a checker board.</summary>
    public static void Zoom(string path, SpriteBook book, IEnumerable<string> prefixes, int scale, int maxWidth = 2000)
    {
        // The result follows the book's order, not the order of the prefixes, and a sprite
        // matching several prefixes appears once. If nothing matches, no file is written.
        var list = book.Sprites.Where(s => prefixes.Any(p => s.Name.StartsWith(p, StringComparison.Ordinal))).ToList();
        if (list.Count == 0)
        {
            return;
        }

        var rows = new List<List<SpriteDef>> { new() };
        var w = 0;
        foreach (var s in list)
        {
            // Rows break before maxWidth is passed, counting a gap of 4 pixels per sprite: at
            // scale 4, sprites 64 wide take 260 each, so seven fit in 2000 and the eighth starts a
            // new row. The Count test gives an oversized sprite a row to itself instead of leaving
            // an empty row behind, on which the Max below would throw.
            if (w + s.Image.Width * scale + 4 > maxWidth && rows[^1].Count > 0)
            {
                rows.Add([]);
                w = 0;
            }

            rows[^1].Add(s);
            w += s.Image.Width * scale + 4;
        }

        // Measured from the finished rows, so the picture can be wider than maxWidth when a single
        // sprite is.
        var width = rows.Max(r => r.Sum(s => s.Image.Width * scale + 4));
        var height = rows.Sum(r => r.Max(s => s.Image.Height) * scale + 4);
        var img = new Image(width, height);
        var y0 = 0;
        foreach (var r in rows)
        {
            var x0 = 0;
            foreach (var s in r)
            {
                for (var y = 0; y < s.Image.Height * scale; y++)
                {
                    for (var x = 0; x < s.Image.Width * scale; x++)
                    {
                        var bg = ((x / 12) + (y / 12)) % 2 == 0 ? Col.Hex("8a92a3") : Col.Hex("9aa2b3");
                        // Integer division repeats each source pixel: at scale 4, output columns 0
                        // to 3 all read column 0.
                        var c = s.Image.Get(x / scale, y / scale);
                        img.Set(x0 + x, y0 + y, Col.Lerp(bg, c with { A = 1 }, c.A));
                    }
                }

                x0 += s.Image.Width * scale + 4;
            }

            y0 += r.Max(s => s.Image.Height) * scale + 4;
        }

        img.SavePng(path);
    }

    /// <summary>Every character wearing every hat, placed by hatPoint, to check the fit.</summary>
    public static void Hatted(string path, SpriteBook book, string[] chars, string[] hats, string frame = "idle.0")
    {
        const int Cw = 144;
        // One column more than there are hats, because column 0 shows the character bareheaded.
        // Rows are 128 high, and the hat placement below relies on that same height.
        var c = new Canvas(Cw * (hats.Length + 1), 128 * chars.Length, 1);
        c.Flood(Col.Hex("7a8294"));
        for (var i = 0; i < chars.Length; i++)
        {
            var ch = book.Sprites.First(s => s.Name == $"char.{chars[i]}.{frame}");
            for (var j = 0; j <= hats.Length; j++)
            {
                c.Draw(ch.Image, j * Cw, i * 128);
                if (j == 0)
                {
                    continue;
                }

                // First throws if the book lacks the hat, so a misspelt name stops the run instead
                // of leaving a gap.
                var hat = book.Sprites.First(s => s.Name == $"hat.{hats[j - 1]}");
                var hp = ch.Extra["hatPoint"];
                var x = j * Cw + hp[0] - hat.Pivot.X * hat.Image.Width;
                // hatPoint counts up from the bottom of the 128-pixel row. With hp[1] at 100 the
                // point lies 28 below the row's top; a hat 40 high with pivot Y 0.25 then starts
                // 30 above that point, at -2.
                var y = i * 128 + (128 - hp[1]) - (1 - hat.Pivot.Y) * hat.Image.Height;
                c.Draw(hat.Image, x, y);
            }
        }

        c.Resolve().SavePng(path);
    }

    /// <summary>A mock 1280x720 match frame: parallax layers, ground, a platform, characters with hats and guns.</summary>
    public static void Scene(string path, SpriteBook book, string theme)
    {
        SpriteDef? S(string n) => book.Sprites.FirstOrDefault(s => s.Name == n);
        var c = new Canvas(1280, 720, 1);
        // Sprites absent from the book are skipped silently, so a theme may lack some pieces. The
        // sky and the characters are fetched directly through S and must exist.
        void Put(string name, float x, float y, float scale = 1)
        {
            var s = S(name);
            if (s == null)
            {
                return;
            }

            // (x, y) is where the pivot goes, y down.
            c.Draw(s.Image, x - s.Pivot.X * s.Image.Width * scale, y - (1 - s.Pivot.Y) * s.Image.Height * scale, scale);
        }

        var sky = S($"bg.{theme}.sky")!;
        c.Draw(sky.Image, 0, 0, 1280f / sky.Image.Width);
        // Two copies 1280 apart cover the frame's width; at scale 1.25 they meet edge to edge when
        // the image is 1024 wide.
        Put($"bg.{theme}.far", 500, 620, 1.25f);
        Put($"bg.{theme}.far", 500 + 1280, 620, 1.25f);
        Put($"bg.{theme}.near", 300, 720, 1.25f);
        Put($"bg.{theme}.near", 300 + 1280, 720, 1.25f);
        const int GroundY = 590;
        // Twenty tiles of 64 span the 1280 pixels. The 32 added to x and y aims at tile centres,
        // so a tile with a centred pivot has its top edge at GroundY.
        for (var i = 0; i < 20; i++)
        {
            var name = i == 0 ? "top.left" : i == 19 ? "top.right" : "top";
            Put($"tile.{theme}.{name}", 32 + i * 64, GroundY + 32);
            Put($"tile.{theme}.{(i == 0 ? "left" : i == 19 ? "right" : "fill")}", 32 + i * 64, GroundY + 96);
        }

        for (var i = 0; i < 5; i++)
        {
            Put($"tile.{theme}.{(i == 0 ? "plat.left" : i == 4 ? "plat.right" : "plat")}", 700 + i * 64, 400 + 16);
        }

        for (var i = 0; i < 3; i++)
        {
            Put($"tile.{theme}.wall", 160, 400 + i * 64 - 32);
            Put($"tile.{theme}.wall", 224, 400 + i * 64 - 32);
        }

        var decos = book.Sprites.Where(s => s.Name.StartsWith($"deco.{theme}.", StringComparison.Ordinal)).ToList();
        for (var i = 0; i < decos.Count; i++)
        {
            // Spaced 230 apart from 330, which puts the fifth at 1250; later ones fall beyond the
            // right edge.
            Put(decos[i].Name, 330 + i * 230, GroundY);
        }

        Put("jumppad.idle", 1180, GroundY);
        Put("portal.a.0", 560, GroundY - 60);
        Put("pickup.pedestal", 1000, GroundY);
        Put("weapon.shotgun", 1000, GroundY - 36);
        Put("powerup.health", 870, 400 - 40);
        // The last two values are where each pivot goes: GroundY stands on the ground, 400 on the
        // platform's surface, and 300 is in mid-air.
        var chars = new[] { ("rookie", "run.2", "crown", "rifle", 420f, GroundY), ("brick", "idle.0", "helmet", "launcher", 760f, 400f), ("zip", "jump.0", "headband", "smg", 640f, 300f), ("volt", "idle.0", "tophat", "sniper", 960f, GroundY) };
        foreach (var (id, frame, hat, gun, x, y) in chars)
        {
            var ch = S($"char.{id}.{frame}")!;
            Put(ch.Name, x, y);
            // Undoes the pivot to find the image's top left corner, since hatPoint and gunPoint
            // are pixels from the image's left and bottom. Hat and weapon are drawn after the
            // character so that they lie over it.
            var left = x - ch.Pivot.X * ch.Image.Width;
            var top = y - (1 - ch.Pivot.Y) * ch.Image.Height;
            var hp = ch.Extra["hatPoint"];
            Put($"hat.{hat}", left + hp[0], top + ch.Image.Height - hp[1]);
            var gp = ch.Extra["gunPoint"];
            Put($"weapon.{gun}", left + gp[0], top + ch.Image.Height - gp[1]);
        }

        c.Resolve().SavePng(path);
    }

    /// <summary>Everything on one page: each single sprite and the first frame of each animation, fitted to a cell.</summary>
    public static void Contact(string path, SpriteBook book, int cell = 96, int columns = 20)
    {
        var firstFrames = new HashSet<string>(book.Animations.Select(a => a.Frames[0]));
        var inAnim = new HashSet<string>(book.Animations.SelectMany(a => a.Frames));
        // A later frame is left out unless it also opens another animation. Sprites marked OwnFile
        // are left out altogether.
        var list = book.Sprites.Where(s => !s.OwnFile && (firstFrames.Contains(s.Name) || !inAnim.Contains(s.Name))).ToList();
        // Rounds up, so 41 sprites in 20 columns give 60 / 20 = 3 rows.
        var rows = (list.Count + columns - 1) / columns;
        var c = new Canvas(columns * cell, rows * cell, 1);
        c.Flood(Col.Hex("6b7282"));
        for (var i = 0; i < list.Count; i++)
        {
            var img = list[i].Image;
            // Only ever shrinks, keeping 4 pixels free on each side: in a cell of 96, an image 176
            // wide is drawn at 88 / 176 = 0.5, and a small one keeps its size.
            var k = MathF.Min(1, (cell - 8f) / MathF.Max(img.Width, img.Height));
            var x = i % columns * cell + (cell - img.Width * k) / 2;
            var y = i / columns * cell + (cell - img.Height * k) / 2;
            c.Fill(RoundRect.Ltrb(i % columns * cell + 2, i / columns * cell + 2, (i % columns + 1) * cell - 2, (i / columns + 1) * cell - 2, 6), Col.Hex("7a8294"));
            c.Draw(img, x, y, k);
        }

        c.Resolve().SavePng(path);
    }

    public static Image Load(string path)
    {
        using var fs = File.OpenRead(path);
        // Asking for four channels makes the decoder supply alpha even when the PNG has none, so
        // the data is always width * height * 4 bytes, as the straight copy below needs.
        var r = StbImageSharp.ImageResult.FromStream(fs, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var img = new Image(r.Width, r.Height);
        Array.Copy(r.Data, img.Data, r.Data.Length);
        return img;
    }
}
