/*
 * Runs the generator from the command line: it parses the options, has the sprite builders fill
 * one shared SpriteBook, writes sheets and README, then writes the sounds. Previews are made only
 * on request and after the content they show. A full run ends in Check, which also serves --check
 * alone. The exit code is 0 for success, 1 when the check finds problems and 2 for a bad argument.
 */
using System.Diagnostics;
using Korvane.ArtGen.Output;
using Korvane.ArtGen.Sprites;

namespace Korvane.ArtGen;

/// <summary>
/// Draws every sprite and synthesises every sound of the game into content/.
/// Usage: dotnet run --project tools/Korvane.ArtGen -- --out content [--preview dir] [--only sprites|sounds]
/// After a full run it reads the files back and checks them; --check does only that.
/// The output is deterministic: the same source writes byte-identical files.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var outDir = "content";
        string? preview = null;
        string? only = null;
        string[]? zoom = null;
        var checkOnly = false;
        var zoomScale = 3;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes sure a value follows. A flag at the very end without one falls
                // through to default and is reported as unknown.
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--preview" when i + 1 < args.Length:
                    preview = args[++i];
                    break;
                case "--zoom" when i + 2 < args.Length:
                    zoom = args[++i].Split(',');
                    // Takes a second value after the prefixes; text that is not a whole number
                    // makes Parse throw. The zoom picture also needs --preview and a sprite run.
                    zoomScale = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--check":
                    checkOnly = true;
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "-h" or "--help":
                    Console.WriteLine("Korvane.ArtGen --out <content dir> [--preview <dir>] [--zoom prefixes scale] [--only sprites|sounds] [--check]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown argument {args[i]}");
                    return 2;
            }
        }

        // Tested after the loop, so --check works on the right folder even when --out comes later
        // on the line.
        if (checkOnly)
        {
            return Check(outDir);
        }

        var sw = Stopwatch.StartNew();
        if (only is null or "sprites")
        {
            var book = new SpriteBook();
            Characters.Build(book);
            Hats.Build(book);
            Weapons.Build(book);
            Level.Build(book);
            Backgrounds.Build(book);
            Items.Build(book);
            Effects.Build(book);
            Ui.Build(book);
            var dir = Path.Combine(outDir, "sprites");
            book.Write(dir);
            // Write creates the folder and does not write the README itself, so this has to follow
            // it.
            Readme.WriteSprites(Path.Combine(dir, "README.md"), book);
            // Printed before the previews, so the time covers only building and writing.
            Console.WriteLine($"sprites: {book.Sprites.Count} sprites, {book.Animations.Count} animations ({sw.Elapsed.TotalSeconds:0.0} s)");
            if (preview != null)
            {
                Preview.Write(preview, dir, book);
                Preview.Hatted(Path.Combine(preview, "hatted.png"), book, Characters.All.Select(c => c.Id).ToArray(), Hats.All.Select(h => h.Id).ToArray());
                Preview.Hatted(Path.Combine(preview, "hatted-run.png"), book, Characters.All.Select(c => c.Id).ToArray(), Hats.All.Select(h => h.Id).ToArray(), "run.2");
                Preview.Contact(Path.Combine(preview, "contact.png"), book);
                foreach (var th in Level.Themes)
                {
                    Preview.Scene(Path.Combine(preview, $"scene-{th.Id}.png"), book, th.Id);
                }

                if (zoom != null)
                {
                    Preview.Zoom(Path.Combine(preview, "zoom.png"), book, zoom, zoomScale);
                }
            }
        }

        if (only is null or "sounds")
        {
            sw.Restart();
            Audio.Sounds.Write(Path.Combine(outDir, "sounds"));
            if (preview != null)
            {
                // With --only sounds the sprite branch has not run, so the folder may not exist
                // yet.
                Directory.CreateDirectory(preview);
                SoundPreview.Write(Path.Combine(preview, "sounds.png"), Path.Combine(outDir, "sounds"));
            }

            Console.WriteLine($"sounds written in {sw.Elapsed.TotalSeconds:0.0} s");
        }

        // A partial run is not checked, since the output folder may then hold only one of the two
        // halves.
        return only is null ? Check(outDir) : 0;
    }

    private static int Check(string dir)
    {
        // Problems go to the error stream one by one and the summary to standard output; an empty
        // list is what makes the exit code 0.
        var problems = Checker.Run(dir);
        foreach (var p in problems)
        {
            Console.Error.WriteLine("problem: " + p);
        }

        Console.WriteLine(problems.Count == 0 ? $"check: {dir} is sound" : $"check: {problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }
}
