using Velmora.AssetGen.Raster;

namespace Velmora.AssetGen.Audio;

/// <summary>The game's sounds: "menu" and "gameplay" music loops and the button "click".</summary>
public static class Sounds
{
    public const int Rate = 22050;

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "menu.wav"), Wav.Encode(Menu(), Rate));
        File.WriteAllBytes(Path.Combine(dir, "gameplay.wav"), Wav.Encode(Gameplay(), Rate));
        File.WriteAllBytes(Path.Combine(dir, "click.wav"), Wav.Encode(Click(), Rate));
    }

    // Chords as MIDI notes: pad voicing and the bass root.
    static readonly (int[] Pad, int Root)[] MenuChords =
    [
        ([55, 59, 60, 64], 36), // Cmaj7
        ([57, 60, 64, 67], 45), // Am7
        ([53, 57, 60, 64], 41), // Fmaj7
        ([55, 59, 62, 64], 43), // G6
    ];

    /// <summary>Calm loop: 60 beats a minute, four bars of four, 16 seconds.</summary>
    public static double[] Menu()
    {
        const double beat = 1.0;
        var track = new LoopTrack(Rate, 16 * beat);
        (double Beat, int Note)[][] melody =
        [
            [(0, 76), (1, 79), (1.5, 81), (2.5, 79), (3, 76)],
            [(0, 72), (1, 76), (2, 74), (3.5, 72)],
            [(0, 69), (0.5, 72), (1, 76), (2, 79), (3, 76)],
            [(0, 74), (1, 71), (2, 74), (3, 74)],
        ];
        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 4 * beat;
            var (pad, root) = MenuChords[bar];
            foreach (int n in pad) track.Pad(n, t0, 4 * beat - 0.3, 0.07);
            track.Bass(root, t0, 2.6, 0.22);
            track.Bass(root + 7, t0 + 2.5 * beat, 1.2, 0.12);
            foreach (var (b, n) in melody[bar]) track.Bell(n, t0 + b * beat, 0.9, 0.16);
            // A quiet arpeggio of chord tones in eighths keeps the pad moving.
            for (int i = 0; i < 8; i++)
            {
                int note = pad[(i * 3 + bar) % pad.Length] + 12;
                track.Bell(note, t0 + i * 0.5 * beat, 0.35, i % 2 == 0 ? 0.045 : 0.03);
            }
        }
        return track.Normalised(0.55);
    }

    static readonly (int[] Arp, int Root)[] GameChords =
    [
        ([57, 60, 64, 69, 72, 69, 64, 60], 45), // Am
        ([53, 57, 60, 65, 69, 65, 60, 57], 41), // F
        ([55, 60, 64, 67, 72, 67, 64, 60], 48), // C
        ([55, 59, 62, 67, 71, 67, 62, 59], 43), // G
    ];

    /// <summary>Livelier loop: 120 beats a minute, eight bars of four, 16 seconds.</summary>
    public static double[] Gameplay()
    {
        const double beat = 0.5;
        var track = new LoopTrack(Rate, 32 * beat);
        var rng = new Rng(0x6A3E);
        int[] bassSteps = [0, 0, 12, 0, 0, 12, 0, 7];
        (double Beat, int Note)[][] lead =
        [
            [(0, 76), (0.5, 74), (1, 72), (1.5, 74), (2, 76), (3, 79)],
            [(0, 77), (1, 76), (2, 72), (3, 74)],
            [(0, 76), (0.5, 79), (1, 84), (2, 79), (3, 76)],
            [(0, 74), (1, 71), (2, 74), (2.5, 76), (3, 79)],
        ];
        for (int bar = 0; bar < 8; bar++)
        {
            double t0 = bar * 4 * beat;
            var (arp, root) = GameChords[bar % 4];
            // Drums.
            for (int b = 0; b < 4; b++)
            {
                if (b % 2 == 0) track.Kick(t0 + b * beat, 0.55);
                else track.Clap(t0 + b * beat, 0.28, rng);
            }
            if (bar % 2 == 1) track.Kick(t0 + 2.5 * beat, 0.4);
            for (int e = 0; e < 8; e++) track.Hat(t0 + e * 0.5 * beat, e % 2 == 1 ? 0.11 : 0.06, rng);
            if (bar >= 4)
                for (int s = 0; s < 16; s += 2) track.Hat(t0 + (s + 1) * 0.25 * beat, 0.035, rng, 0.015);
            // Bass in eighths.
            for (int e = 0; e < 8; e++) track.Bass(root - 12 + bassSteps[e] + 12, t0 + e * 0.5 * beat, 0.2, 0.2);
            // Plucked arpeggio in sixteenths.
            for (int s = 0; s < 16; s++) track.Pluck(arp[s % 8], t0 + s * 0.25 * beat, 0.3, s % 4 == 0 ? 0.16 : 0.11, rng);
            // Pad for warmth, lead melody in the second half.
            foreach (int n in arp.Take(3)) track.Pad(n, t0, 4 * beat - 0.2, 0.035);
            if (bar >= 4)
                foreach (var (b, n) in lead[bar - 4]) track.Bell(n, t0 + b * beat, 0.35, 0.15);
        }
        return track.Normalised(0.85);
    }

    /// <summary>A soft, short tick: a damped high tone with a little breath of noise, 70 ms.</summary>
    public static double[] Click()
    {
        int len = (int)(0.07 * Rate);
        var v = new double[len];
        var rng = new Rng(0xC11C);
        double lp = 0;
        for (int i = 0; i < len; i++)
        {
            double t = (double)i / Rate;
            double attack = Math.Min(1, t / 0.0008);
            double tone = Math.Sin(2 * Math.PI * 1250 * t) * Math.Exp(-t / 0.009) + 0.4 * Math.Sin(2 * Math.PI * 2600 * t) * Math.Exp(-t / 0.004);
            lp += (rng.Range(-1, 1) - lp) * 0.3;
            double noise = lp * Math.Exp(-t / 0.002);
            double fadeOut = Math.Min(1, (len - i) / (0.01 * Rate));
            v[i] = (tone * 0.5 + noise * 0.35) * attack * fadeOut;
        }
        return v;
    }
}
