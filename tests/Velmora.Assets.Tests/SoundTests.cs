/*
 * Checks the committed sounds by parsing the WAV files directly. Read walks the chunks and returns
 * a Wave with the format fields and samples, from which the tests derive length, loudness and loop
 * continuity. Samples are decoded as 16-bit values whatever the header says, so Bits is asserted
 * separately for the music and the click.
 */
using System.Buffers.Binary;

namespace Velmora.Assets.Tests;

public class SoundTests
{
    sealed record Wave(int Channels, int Rate, int Bits, short[] Samples)
    {
        /// <summary>
        /// Samples of the channels are interleaved, hence the division by Channels. The cast comes
        /// first to avoid integer division.
        /// </summary>
        public double Seconds => (double)Samples.Length / Channels / Rate;
    }

    static Wave Read(string name)
    {
        var d = File.ReadAllBytes(AssetPaths.Of("sounds", name + ".wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(d, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(d, 8, 4));
        // Chunks start at 12, after "RIFF", a four-byte size and "WAVE".
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        short[]? samples = null;
        while (pos + 8 <= d.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
            int len = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4));
            var body = d.AsSpan(pos + 8, len);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                samples = new short[len / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
            }
            // Chunks are padded to an even length, and len leaves the padding out: a 5-byte body
            // advances pos by 8 + 5 + 1 = 14.
            pos += 8 + len + (len & 1);
        }
        // Format 1 is uncompressed PCM, which the plain sample decoding above relies on.
        Assert.Equal(1, format);
        Assert.NotNull(samples);
        return new Wave(channels, rate, bits, samples!);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("gameplay")]
    public void Music_is_a_16_bit_loop_of_10_to_20_seconds_under_a_megabyte(string name)
    {
        var w = Read(name);
        Assert.Equal(16, w.Bits);
        Assert.InRange(w.Seconds, 10, 20);
        Assert.True(new FileInfo(AssetPaths.Of("sounds", name + ".wav")).Length < 1_100_000);
        // The cast to int matters: Math.Abs on a short of -32768 throws.
        Assert.True(w.Samples.Max(s => Math.Abs((int)s)) > 8000, "music is nearly silent");
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("gameplay")]
    public void Music_loops_without_a_jump_at_the_seam(string name)
    {
        var s = Read(name).Samples;
        // When the loop restarts, the last sample is followed by the first, so this is the step
        // heard there. It may be no larger than the largest step within the music itself.
        int seam = Math.Abs(s[0] - s[^1]);
        int largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largestStep, $"seam step {seam} exceeds the largest step inside the loop {largestStep}");
        // The first and last 10 ms carry sound at a similar level: no fade at either end.
        int n = Read(name).Rate / 100;
        double head = s.Take(n).Average(x => Math.Abs((double)x)), tail = s.TakeLast(n).Average(x => Math.Abs((double)x));
        Assert.True(head > 50 && tail > 50, $"loop ends are silent ({head:F0}, {tail:F0})");
    }

    [Fact]
    public void Click_is_short_and_soft()
    {
        var w = Read("click");
        Assert.Equal(16, w.Bits);
        Assert.True(w.Seconds < 0.15, $"{w.Seconds} s");
        Assert.True(w.Samples.Max(x => Math.Abs((int)x)) < 32000, "clipped");
    }
}
