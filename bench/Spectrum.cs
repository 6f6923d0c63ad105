using System.Numerics;
using Engine.Audio;

namespace Bench;

/// <summary>
/// The long-term spectrum of a clip (Hann windows of 4,096 samples, half overlapping, channels summed) and
/// what the mix bench reads from it: the centroid, the shares of energy under 100 Hz, under 500 Hz and
/// above 8 kHz, and a pitch-class profile (the energy of 60 Hz–5 kHz folded into twelve semitones).
/// </summary>
public sealed class Spectrum
{
    /// <summary>Samples per window; a clip shorter than one has no spectrum here.</summary>
    public const int Size = 4096;

    readonly double[] power = new double[Size / 2];

    public Spectrum(AudioClip clip)
    {
        int ch = clip.Channels, frames = clip.FrameCount;
        var buf = new Complex[Size];
        for (int start = 0; start + Size <= frames; start += Size / 2)
        {
            for (int i = 0; i < Size; i++)
            {
                double x = 0;
                for (int c = 0; c < ch; c++) x += clip.Samples[(start + i) * ch + c] / 32768.0;
                buf[i] = new Complex(x * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Size)), 0);
            }
            Fft(buf);
            for (int k = 0; k < power.Length; k++) power[k] += buf[k].Magnitude * buf[k].Magnitude;
        }
    }

    static double Hz(int bin) => (double)bin * Synth.SampleRate / Size;

    double Total => power.Sum();

    public double Centroid => power.Select((p, k) => p * Hz(k)).Sum() / Math.Max(1e-30, Total);

    public double ShareBelow(double hz) => power.Where((_, k) => Hz(k) < hz).Sum() / Math.Max(1e-30, Total);

    public double ShareAbove(double hz) => power.Where((_, k) => Hz(k) >= hz).Sum() / Math.Max(1e-30, Total);

    /// <summary>Twelve pitch classes (0 = A), unit length.</summary>
    public double[] PitchProfile()
    {
        var chroma = new double[12];
        for (int k = 1; k < power.Length; k++)
        {
            double hz = Hz(k);
            if (hz < 60 || hz > 5000) continue;
            int pc = (int)Math.Round(12 * Math.Log2(hz / 440.0));
            chroma[((pc % 12) + 12) % 12] += power[k];
        }
        double norm = Math.Sqrt(chroma.Sum(x => x * x));
        return chroma.Select(x => x / Math.Max(1e-30, norm)).ToArray();
    }

    public static double Similarity(double[] a, double[] b) => a.Zip(b).Sum(p => p.First * p.Second);

    static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wn = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * wn;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    wn *= w;
                }
            }
        }
    }
}
