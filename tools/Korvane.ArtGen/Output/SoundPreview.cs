/*
 * Draws a folder of WAV files into one picture, six cells to a row in file name order, so that
 * sounds can be inspected by eye. Write decodes each file to floats and passes them to Cell, which
 * paints the spectrum and the waveform into its own area of the shared Image. Samples are read as
 * 16-bit mono after a 44-byte header, the layout Checker tests for; nothing here verifies it.
 */
using Korvane.ArtGen.Drawing;

namespace Korvane.ArtGen.Output;

/// <summary>Pictures of the sounds: a spectrogram per file (time across, 0-11 kHz up, log level as colour) and its waveform.</summary>
public static class SoundPreview
{
    private const int CellW = 200;
    private const int CellH = 96;

    public static void Write(string path, string soundsDir)
    {
        var files = Directory.GetFiles(soundsDir, "*.wav").OrderBy(f => f, StringComparer.Ordinal).ToList();
        const int Cols = 6;
        var rows = (files.Count + Cols - 1) / Cols;
        var img = new Image(Cols * CellW, rows * CellH);
        for (var n = 0; n < files.Count; n++)
        {
            var b = File.ReadAllBytes(files[n]);
            var samples = new float[(b.Length - 44) / 2];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = BitConverter.ToInt16(b, 44 + i * 2) / 32768f;
            }

            Cell(img, n % Cols * CellW, n / Cols * CellH, samples);
        }

        img.SavePng(path);
    }

    private static void Cell(Image img, int x0, int y0, float[] s)
    {
        const int SpecH = 64;
        const int Win = 256;
        var dur = Math.Max(s.Length, 1);
        for (var x = 0; x < CellW - 2; x++)
        {
            // Each sound is stretched over the full 198 columns, whatever its length. The long
            // cast keeps x * dur from overflowing an int in recordings beyond roughly four
            // minutes.
            var centre = (int)((long)x * dur / (CellW - 2));
            for (var y = 0; y < SpecH; y++)
            {
                // One DFT bin per row over a Hann window: slow but small.
                var freq = (SpecH - y) / (float)SpecH * 0.25f;
                double re = 0, im = 0;
                for (var k = 0; k < Win; k++)
                {
                    var i = centre - Win / 2 + k;
                    // Window positions before the start or after the end count as silence.
                    if (i < 0 || i >= s.Length)
                    {
                        continue;
                    }

                    var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * k / (Win - 1));
                    var a = 2 * Math.PI * freq * k;
                    re += s[i] * w * Math.Cos(a);
                    im -= s[i] * w * Math.Sin(a);
                }

                // A Hann window averages one half and a sine splits between two mirrored bins, so
                // a full-scale tone sums to about Win / 4 and reads near 0 dB.
                var mag = Math.Sqrt(re * re + im * im) / (Win / 4.0);
                var db = 20 * Math.Log10(mag + 1e-9);
                // Maps -70 dB to 0 and 0 dB to 1, so -35 dB falls on the middle colour. The 1e-9
                // above avoids the logarithm of zero.
                var t = M.Clamp01((float)((db + 70) / 70));
                var col = t < 0.5f ? Col.Lerp(Col.Hex("0b0b1e"), Col.Hex("7a2a8a"), t * 2) : Col.Lerp(Col.Hex("7a2a8a"), Col.Hex("ffd23f"), (t - 0.5f) * 2);
                img.Set(x0 + x, y0 + y, col);
            }

            // Starting both at zero ties each column to the centre line, and draws that line alone
            // where a short sound has no sample for the column.
            var lo = 0f;
            var hi = 0f;
            var from = (int)((long)x * dur / (CellW - 2));
            var to = (int)((long)(x + 1) * dur / (CellW - 2));
            for (var i = from; i < Math.Min(to, s.Length); i++)
            {
                lo = MathF.Min(lo, s[i]);
                hi = MathF.Max(hi, s[i]);
            }

            for (var y = SpecH; y < CellH - 2; y++)
            {
                var v = 1 - (y - SpecH) / (float)(CellH - 2 - SpecH) * 2;
                var on = v <= hi && v >= lo;
                // Marks the row nearest the -3 dBFS limit on either side; the waveform is painted
                // over it.
                var clipLine = MathF.Abs(MathF.Abs(v) - 0.708f) < 0.03f;
                img.Set(x0 + x, y0 + y, on ? Col.Hex("5ee0ff") : clipLine ? Col.Hex("5a2030") : Col.Hex("14142a"));
            }
        }
    }
}
