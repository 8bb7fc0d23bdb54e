/*
 * Gathers drawn sprites and their animations in memory, then turns them into PNG sheets and a JSON
 * manifest. Builders set CurrentSection, call Add for each picture and then Animate, which accepts
 * only names already added. Write comes after all of that: it packs the shared sheets, which sets
 * each sprite's X, Y and file name, saves the own-file sprites, and writes the manifest last
 * because it reads those values. Describe works from the same lists and needs no packing.
 */
using System.Text;
using System.Text.Json;
using Korvane.ArtGen.Drawing;

namespace Korvane.ArtGen.Output;

public sealed class SpriteDef
{
    public required string Name { get; init; }

    public required Image Image { get; init; }

    public required string Sheet { get; init; }

    /// <summary>Normalised pivot, (0, 0) = bottom-left.</summary>
    public (float X, float Y) Pivot { get; init; } = (0.5f, 0.5f);

    /// <summary>Sprites drawn at their own density (for example large menu pictures); null = the default.</summary>
    public int? Ppu { get; init; }

    /// <summary>A line for the README.</summary>
    public string Description { get; init; } = "";

    /// <summary>Extra manifest fields (hatPoint, muzzle, slice ...), pixel values, y up from the bottom-left.</summary>
    public Dictionary<string, float[]> Extra { get; } = [];

    /// <summary>
    /// Left column of the sprite inside its saved file, gap excluded; it stays 0 until Write places
    /// the sprite.
    /// </summary>
    public int X { get; set; }

    /// <summary>
    /// Counted in image rows from the first one down, unlike Pivot and Extra, which count up from
    /// the bottom.
    /// </summary>
    public int Y { get; set; }

    /// <summary>Background layers get a file of their own so they can wrap.</summary>
    public bool OwnFile { get; init; }
}

/// <summary>
/// Frames holds sprite names, not images, in play order; a name may occur more than once.
/// </summary>
public sealed record AnimDef(string Name, IReadOnlyList<string> Frames, float Fps, bool Loop, string Description);

/// <summary>Collects every sprite and animation, packs the sheets and writes the manifest.</summary>
public sealed class SpriteBook
{
    public const int PixelsPerUnit = 64;
    private const int MaxSheet = 2048;
    /// <summary>
    /// Margin on each of a sprite's four sides, so two neighbours stand at least 4 pixels apart.
    /// </summary>
    private const int Gap = 2;

    private readonly List<SpriteDef> sprites = [];
    private readonly List<AnimDef> anims = [];
    /// <summary>
    /// Animation name to the section that was current when it was registered; Describe needs it for
    /// animations that get no table row.
    /// </summary>
    private readonly Dictionary<string, string> sections = [];
    /// <summary>
    /// Sprites in the order they were added; this fixes the order of sections and rows in Describe.
    /// </summary>
    private readonly List<(string Section, string Name)> order = [];

    public IReadOnlyList<SpriteDef> Sprites => sprites;

    public IReadOnlyList<AnimDef> Animations => anims;

    /// <summary>
    /// Stamped on whatever is added from now on, so a builder sets it before its first Add.
    /// </summary>
    public string CurrentSection { get; set; } = "misc";

    public SpriteDef Add(string name, string sheet, Image img, (float X, float Y) pivot, string description = "", bool ownFile = false)
    {
        // Names act as keys in the manifest and in animation frames, so a second use of one stops
        // the run.
        if (sprites.Any(s => s.Name == name))
        {
            throw new InvalidOperationException("duplicate sprite " + name);
        }

        var def = new SpriteDef { Name = name, Sheet = sheet, Image = img, Pivot = pivot, Description = description, OwnFile = ownFile };
        sprites.Add(def);
        order.Add((CurrentSection, name));
        // Handing back the entry lets the caller fill Extra before Write.
        return def;
    }

    public void Animate(string name, IReadOnlyList<string> frames, float fps, bool loop, string description = "")
    {
        // Frames must be added first: a misspelt name fails here instead of reaching the manifest.
        // An empty list passes.
        foreach (var f in frames)
        {
            if (sprites.All(s => s.Name != f))
            {
                throw new InvalidOperationException($"animation {name} names missing frame {f}");
            }
        }

        anims.Add(new AnimDef(name, frames, fps, loop, description));
        sections[name] = CurrentSection;
    }

    /// <summary>Shelf-packs each sheet's sprites (tallest first) and writes sheets, manifest and README.</summary>
    public void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        // Clears PNGs of an earlier run, so a sheet that shrinks from two pages to one leaves no
        // stale second page. Subfolders are not searched.
        foreach (var old in Directory.GetFiles(dir, "*.png"))
        {
            File.Delete(old);
        }

        var files = new List<string>();
        foreach (var group in sprites.Where(s => !s.OwnFile).GroupBy(s => s.Sheet))
        {
            // Pack is a lazy iterator: its sheets are drawn and saved only while AddRange
            // enumerates it. Without that, the shared sprites would never be placed.
            files.AddRange(Pack(dir, group.Key, group.ToList()));
        }

        foreach (var s in sprites.Where(s => s.OwnFile))
        {
            // The sprite is the whole file, with no gap around it, so a wrapping layer can meet
            // itself edge to edge. Sheet serves as the file name here and must differ from the
            // other files' names.
            s.X = 0;
            s.Y = 0;
            s.Image.SavePng(Path.Combine(dir, s.Sheet + ".png"));
            files.Add(s.Sheet + ".png");
        }

        WriteManifest(Path.Combine(dir, "sprites.json"));
    }

    private IEnumerable<string> Pack(string dir, string sheet, List<SpriteDef> list)
    {
        // Tallest first keeps the sprites on one shelf close in height, which wastes less space.
        // The name breaks ties, so equal sizes land in the same place on each run.
        var sorted = list.OrderByDescending(s => s.Image.Height).ThenByDescending(s => s.Image.Width).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        // Gaps count towards the area. Ten 100x100 sprites take 10 * 104 * 104 = 108,160, and 15%
        // spare for packing waste makes 124,384; 256 squared is too small, so the width becomes
        // 512.
        long area = sorted.Sum(s => (long)(s.Image.Width + Gap * 2) * (s.Image.Height + Gap * 2));
        var width = 256;
        while (width < MaxSheet && (long)width * width < area * 1.15)
        {
            width *= 2;
        }

        // Guarantees that the widest sprite fits on a row, even if that makes the sheet wider than
        // MaxSheet.
        width = Math.Max(width, sorted.Max(s => s.Image.Width) + Gap * 2);
        var page = 0;
        var remaining = sorted;
        while (remaining.Count > 0)
        {
            var placed = new List<SpriteDef>();
            var leftover = new List<SpriteDef>();
            int x = 0, y = 0, shelf = 0;
            foreach (var s in remaining)
            {
                var w = s.Image.Width + Gap * 2;
                var h = s.Image.Height + Gap * 2;
                // The row is full: the next shelf starts below the tallest cell of this one.
                if (x + w > width)
                {
                    x = 0;
                    y += shelf;
                    shelf = 0;
                }

                // No height left for this sprite. The loop goes on, because a later, shorter one
                // may still fit; those skipped keep their order for the next page.
                if (y + h > MaxSheet)
                {
                    leftover.Add(s);
                    continue;
                }

                s.X = x + Gap;
                s.Y = y + Gap;
                x += w;
                shelf = Math.Max(shelf, h);
                placed.Add(s);
            }

            // A sprite can be at most 2044 pixels tall, MaxSheet less two gaps. When nothing could
            // be placed, Max throws on the empty list, so the page loop cannot run forever.
            var height = placed.Max(s => s.Y + s.Image.Height + Gap);
            // Rounds up to a multiple of 4: 133 becomes 136, and 136 stays.
            height = (height + 3) / 4 * 4;
            // The first page keeps the plain name and the second gets a 2, as in characters and
            // characters2.
            var name = page == 0 ? sheet : $"{sheet}{page + 1}";
            var img = new Image(width, height);
            foreach (var s in placed)
            {
                img.Blit(s.Image, s.X, s.Y);
                Extrude(img, s);
            }

            foreach (var s in placed)
            {
                Rename(s, name);
            }

            img.SavePng(Path.Combine(dir, name + ".png"));
            yield return name + ".png";
            remaining = leftover;
            page++;
        }
    }

    /// <summary>
    /// The page each packed sprite went to, without extension. SpriteDef defines no equality, so
    /// the key is the object itself.
    /// </summary>
    private readonly Dictionary<SpriteDef, string> fileOf = [];

    private void Rename(SpriteDef s, string sheet) => fileOf[s] = sheet;

    private string FileOf(SpriteDef s) => (fileOf.TryGetValue(s, out var f) ? f : s.Sheet) + ".png";

    /// <summary>Copies each sprite's border pixels into the gap so filtering at the edge never reads a neighbour.</summary>
    private static void Extrude(Image sheet, SpriteDef s)
    {
        var w = s.Image.Width;
        var h = s.Image.Height;
        // Each pass copies the outermost rows and columns g pixels outward. With Gap passes the
        // writes stay inside the margin that this sprite's own cell reserved, so they cannot touch
        // a neighbour.
        for (var g = 1; g <= Gap; g++)
        {
            for (var x = 0; x < w; x++)
            {
                Copy(sheet, s.X + x, s.Y, s.X + x, s.Y - g);
                Copy(sheet, s.X + x, s.Y + h - 1, s.X + x, s.Y + h - 1 + g);
            }

            for (var y = -Gap; y < h + Gap; y++)
            {
                Copy(sheet, s.X, s.Y + y, s.X - g, s.Y + y);
                Copy(sheet, s.X + w - 1, s.Y + y, s.X + w - 1 + g, s.Y + y);
            }
        }
    }

    private static void Copy(Image img, int sx, int sy, int dx, int dy)
    {
        if (sx < 0 || sy < 0 || dx < 0 || dy < 0 || sx >= img.Width || dx >= img.Width || sy >= img.Height || dy >= img.Height)
        {
            return;
        }

        // Rows follow one another with 4 values per pixel: in a sheet 256 wide, pixel (3, 2)
        // starts at (2 * 256 + 3) * 4 = 2060.
        Array.Copy(img.Data, (sy * img.Width + sx) * 4, img.Data, (dy * img.Width + dx) * 4, 4);
    }

    private void WriteManifest(string path)
    {
        using var ms = new MemoryStream();
        // Leaving this inner scope disposes the writer, which flushes its buffer into ms; the
        // newline and ToArray below depend on that.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("pixelsPerUnit", PixelsPerUnit);
            w.WriteStartObject("sprites");
            foreach (var s in sprites)
            {
                w.WriteStartObject(s.Name);
                w.WriteString("file", s.OwnFile ? s.Sheet + ".png" : FileOf(s));
                w.WriteNumber("x", s.X);
                w.WriteNumber("y", s.Y);
                w.WriteNumber("w", s.Image.Width);
                w.WriteNumber("h", s.Image.Height);
                w.WriteStartArray("pivot");
                w.WriteNumberValue(Round(s.Pivot.X));
                w.WriteNumberValue(Round(s.Pivot.Y));
                w.WriteEndArray();
                if (s.Ppu is { } ppu)
                {
                    w.WriteNumber("ppu", ppu);
                }

                foreach (var (key, vals) in s.Extra)
                {
                    w.WriteStartArray(key);
                    foreach (var v in vals)
                    {
                        w.WriteNumberValue(Round(v));
                    }

                    w.WriteEndArray();
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteStartObject("animations");
            foreach (var a in anims)
            {
                w.WriteStartObject(a.Name);
                w.WriteStartArray("frames");
                foreach (var f in a.Frames)
                {
                    w.WriteStringValue(f);
                }

                w.WriteEndArray();
                w.WriteNumber("fps", Round(a.Fps));
                w.WriteBoolean("loop", a.Loop);
                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        ms.WriteByte((byte)'\n');
        File.WriteAllBytes(path, ms.ToArray());
    }

    /// <summary>
    /// Removes the noise of widening float to double: 0.1f would otherwise be written as
    /// 0.10000000149011612.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 4);

    /// <summary>Markdown tables of every sprite (frames of one animation folded into one row).</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (var section in order.Select(o => o.Section).Distinct())
        {
            sb.Append("\n## ").Append(section).Append("\n\n| name | size | pivot | what |\n| --- | --- | --- | --- |\n");
            var names = order.Where(o => o.Section == section).Select(o => o.Name).ToList();
            var done = new HashSet<string>();
            var collapsed = new HashSet<string>();
            foreach (var n in names)
            {
                if (done.Contains(n))
                {
                    continue;
                }

                var s = sprites.First(x => x.Name == n);
                // An animation gets a row of its own only if it has several frames, starts with
                // this sprite and has all its frames in this section.
                var anim = anims.FirstOrDefault(a => a.Frames.Count > 1 && a.Frames[0] == n && a.Frames.All(names.Contains));
                if (anim != null)
                {
                    collapsed.Add(anim.Name);
                    foreach (var f in anim.Frames)
                    {
                        done.Add(f);
                    }

                    // Counts distinct frames, so the sequence 0, 1, 2, 1 is shown as .0 to .2. The
                    // label relies on frames being named after the animation with an index from 0.
                    var last = anim.Frames.Distinct().Count() - 1;
                    var label = last > 0 ? $"`{anim.Name}.0` … `.{last}`" : $"`{anim.Frames[0]}`";
                    sb.Append($"| {label} (animation `{anim.Name}`, {anim.Fps:0.#} fps, {(anim.Loop ? "loop" : "once")}) | {s.Image.Width}x{s.Image.Height} | {s.Pivot.X:0.###}, {s.Pivot.Y:0.###} | {Esc(anim.Description.Length > 0 ? anim.Description : s.Description)} |\n");
                }
                else
                {
                    done.Add(n);
                    sb.Append($"| `{n}` | {s.Image.Width}x{s.Image.Height} | {s.Pivot.X:0.###}, {s.Pivot.Y:0.###} | {Esc(s.Description)} |\n");
                }
            }

            // Animations that no row stands for, such as those with one frame or a second one that
            // starts with the same sprite.
            var loose = anims.Where(a => sections.GetValueOrDefault(a.Name) == section && !collapsed.Contains(a.Name)).ToList();
            if (loose.Count > 0)
            {
                sb.Append("\nAnimations made of the sprites above: ");
                sb.Append(string.Join(", ", loose.Select(a => $"`{a.Name}` ({a.Frames.Count} frame{(a.Frames.Count == 1 ? "" : "s")}, {a.Fps:0.#} fps, {(a.Loop ? "loop" : "once")})")));
                sb.Append(".\n");
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// A bare bar would end the table cell early.
    /// </summary>
    private static string Esc(string s) => s.Replace("|", "\\|");
}
