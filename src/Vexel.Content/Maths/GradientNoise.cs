namespace Vexel.Content.Maths;

/// <summary>
/// Seeded 3D gradient noise with an integer hash: the same seed gives the same values on every
/// machine, with no dependence on a runtime hash or on time.
/// </summary>
public sealed class GradientNoise
{
    private readonly uint _seed;

    public GradientNoise(uint seed) => _seed = seed;

    private uint Hash(int x, int y, int z)
    {
        uint h = _seed;
        h ^= (uint)x * 0x8DA6B343u;
        h ^= (uint)y * 0xD8163841u;
        h ^= (uint)z * 0xCB1AB31Fu;
        h ^= h >> 15; h *= 0x2C1B3C6Du;
        h ^= h >> 12; h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    private double Grad(int ix, int iy, int iz, double fx, double fy, double fz)
    {
        // Twelve edge directions of a cube, as in improved Perlin noise.
        switch (Hash(ix, iy, iz) % 12)
        {
            case 0: return fx + fy;
            case 1: return -fx + fy;
            case 2: return fx - fy;
            case 3: return -fx - fy;
            case 4: return fx + fz;
            case 5: return -fx + fz;
            case 6: return fx - fz;
            case 7: return -fx - fz;
            case 8: return fy + fz;
            case 9: return -fy + fz;
            case 10: return fy - fz;
            default: return -fy - fz;
        }
    }

    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>Noise in roughly -1..1 at a point (one unit = one lattice cell).</summary>
    public double Sample(double x, double y, double z)
    {
        int ix = (int)Math.Floor(x), iy = (int)Math.Floor(y), iz = (int)Math.Floor(z);
        double fx = x - ix, fy = y - iy, fz = z - iz;
        double u = Fade(fx), v = Fade(fy), w = Fade(fz);
        double x00 = Kernels.Lerp(Grad(ix, iy, iz, fx, fy, fz), Grad(ix + 1, iy, iz, fx - 1, fy, fz), u);
        double x10 = Kernels.Lerp(Grad(ix, iy + 1, iz, fx, fy - 1, fz), Grad(ix + 1, iy + 1, iz, fx - 1, fy - 1, fz), u);
        double x01 = Kernels.Lerp(Grad(ix, iy, iz + 1, fx, fy, fz - 1), Grad(ix + 1, iy, iz + 1, fx - 1, fy, fz - 1), u);
        double x11 = Kernels.Lerp(Grad(ix, iy + 1, iz + 1, fx, fy - 1, fz - 1), Grad(ix + 1, iy + 1, iz + 1, fx - 1, fy - 1, fz - 1), u);
        return Kernels.Lerp(Kernels.Lerp(x00, x10, v), Kernels.Lerp(x01, x11, v), w);
    }

    /// <summary>Fractal sum of octaves, each at twice the frequency and half the amplitude.</summary>
    public double Fractal(double x, double y, double z, int octaves)
    {
        double sum = 0, amp = 1, norm = 0, f = 1;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Sample(x * f + i * 17.31, y * f - i * 9.7, z * f + i * 3.1);
            norm += amp;
            amp *= 0.5;
            f *= 2;
        }
        return sum / norm;
    }
}
