namespace Korvane.ArtGen.Drawing;

/// <summary>Value noise that wraps with a given period, so textures and skylines tile seamlessly.</summary>
public static class Noise
{
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static int Wrap(int v, int p) => ((v % p) + p) % p;

    /// <summary>Noise in [0, 1] at (x, y) with lattice spacing <paramref name="cell"/>; wraps every period pixels in x and y.</summary>
    public static float At(float x, float y, float cell, int periodX, int periodY, int seed)
    {
        var cx = Math.Max(1, (int)MathF.Round(periodX / cell));
        var cy = Math.Max(1, (int)MathF.Round(periodY / cell));
        var fx = x / periodX * cx;
        var fy = y / periodY * cy;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var tx = M.Smooth(fx - ix);
        var ty = M.Smooth(fy - iy);
        var a = Hash(Wrap(ix, cx), Wrap(iy, cy), seed);
        var b = Hash(Wrap(ix + 1, cx), Wrap(iy, cy), seed);
        var c = Hash(Wrap(ix, cx), Wrap(iy + 1, cy), seed);
        var d = Hash(Wrap(ix + 1, cx), Wrap(iy + 1, cy), seed);
        return M.Lerp(M.Lerp(a, b, tx), M.Lerp(c, d, tx), ty);
    }

    /// <summary>Several octaves, in [0, 1].</summary>
    public static float Fbm(float x, float y, float cell, int periodX, int periodY, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += At(x, y, cell, periodX, periodY, seed + o * 31) * amp;
            norm += amp;
            amp *= 0.5f;
            cell = MathF.Max(1, cell / 2);
        }

        return sum / norm;
    }

    /// <summary>A 1D skyline height in [0, 1] that wraps over the period.</summary>
    public static float Line(float x, float cell, int period, int seed, int octaves = 4) => Fbm(x, 0, cell, period, 1, seed, octaves);
}
