/*
 * Mixes synthesised notes and drum hits into one circular mono buffer of fixed length. Each
 * instrument method renders its voice from time zero into a private array, shapes it with an
 * envelope, and hands it to Add, which sums it into Buffer at the start time. Buffer holds raw
 * sums that may exceed 1, so Normalised comes after the last note and returns a scaled copy.
 * Voices that take an Rng consume numbers from it in call order, so reordering those calls changes
 * their sound.
 */
using Velmora.AssetGen.Raster;

namespace Velmora.AssetGen.Audio;

/// <summary>
/// A tiny additive synthesiser that renders into a loop buffer. Notes whose tails run past the
/// end of the loop wrap round to its start, so the rendered loop repeats without a seam.
/// </summary>
public sealed class LoopTrack(int sampleRate, double seconds)
{
    public int SampleRate { get; } = sampleRate;
    /// <summary>
    /// The length must round to at least one sample, because Add takes remainders by it.
    /// </summary>
    public double[] Buffer { get; } = new double[(int)Math.Round(sampleRate * seconds)];

    /// <summary>
    /// Equal temperament around note 69: 69 gives 440 Hz, 81 gives 880 and 57 gives 220.
    /// </summary>
    public static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    void Add(double start, double[] voice, double gain)
    {
        int s0 = (int)Math.Round(start * SampleRate);
        int n = Buffer.Length;
        // The second remainder handles negative starts, as % keeps the sign: with n = 10, position
        // -3 becomes 7. A voice longer than the loop wraps repeatedly and adds onto itself.
        for (int i = 0; i < voice.Length; i++)
            Buffer[(((s0 + i) % n) + n) % n] += voice[i] * gain;
    }

    /// <summary>Slow-swelling pad: detuned sines with a soft octave.</summary>
    public void Pad(int midi, double start, double length, double gain)
    {
        double f = Freq(midi);
        double attack = 0.6, release = 1.2;
        int len = (int)((length + release) * SampleRate);
        var v = new double[len];
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / SampleRate;
            // After the held part the level falls with a 0.3 s time constant, so the 1.2 s release
            // ends near e^-4, about 0.018.
            double env = Math.Min(1, t / attack) * (t < length ? 1 : Math.Exp(-(t - length) / (release / 4)));
            double x = Math.Sin(2 * Math.PI * f * t) + Math.Sin(2 * Math.PI * f * 1.003 * t) * 0.8
                     + Math.Sin(2 * Math.PI * f * 0.997 * t) * 0.8 + Math.Sin(2 * Math.PI * f * 2 * t) * 0.15;
            // 2.75 is the sum of the four sine amplitudes (1 + 0.8 + 0.8 + 0.15), which keeps the
            // voice within ±1.
            v[i] = x * env / 2.75;
        }
        Add(start, v, gain);
    }

    /// <summary>Soft bell / electric-piano tone (two-operator FM with a falling index).</summary>
    public void Bell(int midi, double start, double decay, double gain)
    {
        double f = Freq(midi);
        // Five decay constants bring the envelope down to about 0.007 before the array ends.
        int len = (int)(decay * 5 * SampleRate);
        var v = new double[len];
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / SampleRate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t / decay);
            // The index dies away faster than the loudness, so overtones fade first and a nearly
            // pure sine remains.
            double index = 1.6 * Math.Exp(-t / (decay * 0.35));
            v[i] = Math.Sin(2 * Math.PI * f * t + index * Math.Sin(2 * Math.PI * f * 2 * t)) * env;
        }
        Add(start, v, gain);
    }

    /// <summary>Plucked string (Karplus–Strong).</summary>
    public void Pluck(int midi, double start, double length, double gain, Rng rng, double brightness = 0.5)
    {
        double f = Freq(midi);
        // The delay length sets the pitch and is a whole number, so tuning is approximate: 440 Hz
        // at 44100 gives 100 samples, or 441 Hz.
        int period = Math.Max(2, (int)Math.Round(SampleRate / f));
        var line = new double[period];
        for (int i = 0; i < period; i++) line[i] = rng.Range(-1, 1);
        // Soften the initial burst a little for a rounder attack.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 1; i < period; i++) line[i] = line[i] * brightness + line[i - 1] * (1 - brightness);
        int len = (int)(length * SampleRate);
        var v = new double[len];
        int idx = 0;
        for (int i = 0; i < len; i++)
        {
            int next = (idx + 1) % period;
            double outv = line[idx];
            // Averaging neighbours damps high frequencies on every trip round the line, and 0.996
            // adds a small overall loss.
            line[idx] = 0.996 * 0.5 * (line[idx] + line[next]);
            idx = next;
            double t = (double)i / SampleRate;
            // The last 30 ms fade linearly to zero, so a string still ringing does not end in a
            // click.
            double env = t > length - 0.03 ? Math.Max(0, (length - t) / 0.03) : 1;
            v[i] = outv * env;
        }
        Add(start, v, gain);
    }

    /// <summary>Round bass: a sine with gentle saturation.</summary>
    public void Bass(int midi, double start, double length, double gain)
    {
        double f = Freq(midi);
        int len = (int)((length + 0.05) * SampleRate);
        var v = new double[len];
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / SampleRate;
            // The tail starts from the level reached at the end of the note, e^(-1/1.5) or about
            // 0.51, and falls to zero in 50 ms without a jump. The length must be above zero,
            // since it is a divisor.
            double env = Math.Min(1, t / 0.008) * (t < length ? Math.Exp(-t / (length * 1.5)) : Math.Exp(-length / (length * 1.5)) * Math.Max(0, 1 - (t - length) / 0.05));
            v[i] = Math.Tanh(Math.Sin(2 * Math.PI * f * t) * 1.8) / Math.Tanh(1.8) * env;
        }
        Add(start, v, gain);
    }

    public void Kick(double start, double gain)
    {
        int len = (int)(0.35 * SampleRate);
        var v = new double[len];
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / SampleRate;
            double f = 45 + 85 * Math.Exp(-t / 0.04);
            // Phase is accumulated because the frequency slides from 130 Hz towards 45 Hz;
            // multiplying the current frequency by t would bend the sweep.
            phase += 2 * Math.PI * f / SampleRate;
            v[i] = Math.Sin(phase) * Math.Exp(-t / 0.11) * Math.Min(1, t / 0.002);
        }
        Add(start, v, gain);
    }

    public void Hat(double start, double gain, Rng rng, double decay = 0.03)
    {
        int len = (int)(decay * 6 * SampleRate);
        var v = new double[len];
        double prev = 0;
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / SampleRate;
            double n = rng.Range(-1, 1);
            v[i] = (n - prev) * 0.5 * Math.Exp(-t / decay); // first difference: a bright, thin noise
            prev = n;
        }
        Add(start, v, gain);
    }

    public void Clap(double start, double gain, Rng rng)
    {
        int len = (int)(0.3 * SampleRate);
        var v = new double[len];
        double lp = 0;
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / SampleRate;
            double n = rng.Range(-1, 1);
            lp += (n - lp) * 0.45;
            // Gain peaks at 0, 10 and 20 ms and dips to 0.2 between, then meets the steady 1 at 30
            // ms.
            double bursts = t < 0.03 ? 0.6 + 0.4 * Math.Cos(2 * Math.PI * t / 0.01) : 1;
            double tone = Math.Sin(2 * Math.PI * 190 * t) * Math.Exp(-t / 0.05) * 0.5;
            v[i] = (lp * bursts * Math.Exp(-t / 0.07) + tone) * Math.Min(1, t / 0.001);
        }
        Add(start, v, gain);
    }

    /// <summary>Scales the loop so that its loudest sample reaches the given peak.</summary>
    public double[] Normalised(double peak)
    {
        double max = Buffer.Max(Math.Abs);
        // A silent loop keeps a factor of 1, which avoids dividing by zero.
        double k = max > 0 ? peak / max : 1;
        return Buffer.Select(x => x * k).ToArray();
    }
}
