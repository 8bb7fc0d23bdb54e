/*
 * Checks the decoder that prepares sprite sheets ahead of their first draw: Prefetch asks for a
 * sheet by name, and Take hands it over once, or gives null. One test compares a real sheet with a
 * separate decode of the same file; the other asks for files that cannot be decoded.
 */
using Korvane.Desktop.Hosting;
using Korvane.Desktop.Rendering;

namespace Korvane.Desktop.Tests;

public class SheetDecoderTests
{
    [Fact]
    public void A_sheet_decoded_beforehand_is_taken_once_with_its_alpha_premultiplied()
    {
        var decoder = new SheetDecoder(ContentPaths.Sprites);
        decoder.Prefetch("ui.png");
        decoder.Prefetch("ui.png");
        decoder.Prefetch(TextureCache.BuiltinWhite);
        // The repeated request and the built-in white texture add nothing to the count.
        Assert.Equal(1, decoder.Count);

        var sheet = decoder.Take("ui.png", TimeSpan.FromSeconds(60));
        Assert.NotNull(sheet);
        // Decoded here with straight alpha, as the reference for size, alpha and unmultiplied
        // colour.
        var expected = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(ContentPaths.Sprites, "ui.png")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((expected.Width, expected.Height), (sheet.Width, sheet.Height));
        Assert.Equal(sheet.Width * sheet.Height * 4, sheet.Pixels.Length);

        // Premultiplied: no colour channel above its alpha, and a half-transparent pixel darker than the file's.
        bool translucentSeen = false;
        // Four bytes a pixel, alpha last. A straight red of 200 at alpha 128 becomes about 100:
        // not above its alpha, and below the file's value.
        for (int i = 0; i < sheet.Pixels.Length; i += 4)
        {
            byte a = sheet.Pixels[i + 3];
            Assert.True(sheet.Pixels[i] <= a && sheet.Pixels[i + 1] <= a && sheet.Pixels[i + 2] <= a, $"pixel {i / 4} is not premultiplied");
            Assert.Equal(expected.Data[i + 3], a);
            // Full alpha leaves a colour unchanged and a zero red cannot get darker, so neither
            // could show the difference.
            if (a is > 0 and < 255 && expected.Data[i] > 0)
            {
                translucentSeen = true;
                Assert.True(sheet.Pixels[i] < expected.Data[i], $"pixel {i / 4} keeps its straight colour");
            }
        }

        // Without such a pixel the darkening check above would pass having compared nothing.
        Assert.True(translucentSeen, "the sheet has no half-transparent coloured pixel to check");

        // Taken: the next draw of it is the texture cache's own business.
        Assert.Null(decoder.Take("ui.png", TimeSpan.Zero));
        Assert.Equal(0, decoder.Count);
    }

    [Fact]
    public void A_sheet_that_cannot_be_decoded_is_given_to_nobody()
    {
        var folder = Directory.CreateTempSubdirectory("korvane-sheets-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "broken.png"), "not a picture");
            var decoder = new SheetDecoder(folder.FullName);
            decoder.Prefetch("broken.png");
            decoder.Prefetch("missing.png");

            Assert.Null(decoder.Take("broken.png", TimeSpan.FromSeconds(60)));
            Assert.Null(decoder.Take("missing.png", TimeSpan.FromSeconds(60)));
            Assert.Null(decoder.Take("never-asked.png", TimeSpan.Zero));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
