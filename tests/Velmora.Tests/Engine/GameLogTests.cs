/*
 * Drives the log through repeated lines, file roll-over and the quoting of foreign text, and reads
 * the result back from its kept lines or from disk. The repeat tests move a clock by hand, so a
 * window ends exactly when the test says and no test waits. A count is written only once something
 * prompts the log after the window has ended: a flush, another line or disposal. The file tests
 * close the log before they read what it wrote.
 */
using Velmora.Engine;

namespace Velmora.Tests.Engine;

/// <summary>The log's defences: a line that comes over and over is written once with its count, and the file keeps to its size.</summary>
public class GameLogTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so tests running side by side do not share files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only keep lines in memory never create the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>A clock the test moves by hand.</summary>
    sealed class HandClock : TimeProvider
    {
        long ticks;
        /// <summary>
        /// One timestamp unit is one TimeSpan tick, so Advance can add a TimeSpan's ticks
        /// unconverted.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        public void Advance(double seconds) => ticks += TimeSpan.FromSeconds(seconds).Ticks;
    }

    const string Cause = "A message from u1 was refused";

    [Fact]
    public void A_repeated_line_is_written_once_then_counted_and_its_count_written_when_its_window_is_over()
    {
        var clock = new HandClock();
        using var log = new GameLog("t", clock: clock);
        log.LogRepeated(LogLevel.Warning, Cause, ": the first");
        for (int i = 0; i < 99; i++) log.LogRepeated(LogLevel.Warning, Cause, ": another");
        // At 9.9 s the ten-second window is still open, so this flush must write nothing: the 99
        // repeats are only counted.
        clock.Advance(9.9);
        log.FlushRepeats();
        Assert.Equal(["Warning: " + Cause + ": the first"], log.Lines);

        // At the window's end the count is written; while the repeats go on they are counted afresh.
        clock.Advance(0.1);
        log.FlushRepeats();
        Assert.Equal("Warning: " + Cause + " (repeated 99 more times in 10 s)", log.Lines[^1]);
        // Writing the count opened a new window for the same cause, so this line is counted and
        // not written. That is why the next count is 1.
        log.LogRepeated(LogLevel.Warning, Cause, ": again");
        clock.Advance(10);
        log.FlushRepeats();
        Assert.Equal("Warning: " + Cause + " (repeated 1 more times in 10 s)", log.Lines[^1]);

        // A quiet window closes without a line; the next one is written in full again.
        clock.Advance(10);
        log.FlushRepeats();
        // The three are the first line and the two counts; the window from 20 s to 30 s saw no
        // repeat and adds nothing.
        Assert.Equal(3, log.Lines.Count);
        log.LogRepeated(LogLevel.Warning, Cause, ": after a while");
        Assert.Equal("Warning: " + Cause + ": after a while", log.Lines[^1]);
        // Every call counts, whether written or not: 1 + 99 + 1 + 1 = 102.
        Assert.Equal(102, log.RepeatedLinesTaken);
    }

    [Fact]
    public void Each_cause_is_counted_apart_the_count_goes_out_with_the_next_line_or_at_the_end_and_too_many_causes_share_one_count()
    {
        var clock = new HandClock();
        // Disposed by hand further down, because disposal itself writes the last count and the
        // lines are read after it.
        var log = new GameLog("t", clock: clock);
        log.LogRepeated(LogLevel.Warning, "cause A");
        log.LogRepeated(LogLevel.Error, "cause B");
        log.LogRepeated(LogLevel.Warning, "cause A");
        log.LogRepeated(LogLevel.Error, "cause B");
        log.LogRepeated(LogLevel.Error, "cause B");
        clock.Advance(11);
        // Any line written after the window brings the counts out first.
        log.Log("something else");
        // The first line of a cause is not in its count: A came twice and shows 1, B three times
        // and shows 2. The time given is the 11 s that really passed, not the length of the
        // window.
        Assert.Equal(["Warning: cause A", "Error: cause B", "Warning: cause A (repeated 1 more times in 11 s)",
            "Error: cause B (repeated 2 more times in 11 s)", "something else"], log.Lines);

        // Once those windows have closed quietly, as many new causes as are counted apart are written, and the rest share one count.
        clock.Advance(11);
        log.FlushRepeats();
        for (int i = 0; i < GameLog.MaxRepeatedCauses + 50; i++) log.LogRepeated(LogLevel.Warning, "cause " + i);
        // The 5 lines from before plus one for each cause that got its own count; the 50 beyond
        // the limit are not written.
        Assert.Equal(5 + GameLog.MaxRepeatedCauses, log.Lines.Count);
        log.Dispose();
        // Only the start is compared, which leaves the time at the end of the line open.
        Assert.Contains(log.Lines, l => l.StartsWith("Warning: Other repeated lines (repeated 50 more times", StringComparison.Ordinal));
    }

    [Fact]
    public void A_window_of_zero_writes_every_line()
    {
        // The clock stands still, so the three calls share one instant and still must all be
        // written.
        using var log = new GameLog("t", clock: new HandClock()) { RepeatWindow = TimeSpan.Zero };
        for (int i = 0; i < 3; i++) log.LogRepeated(LogLevel.Warning, Cause);
        Assert.Equal(3, log.Lines.Count);
    }

    [Fact]
    public void The_file_rolls_over_at_its_cap_and_keeps_the_last_lines()
    {
        // Nothing creates the "logs" folder here, so the log has to.
        var path = Path.Combine(folder, "logs", "ann.log");
        const long cap = 8 * 1024;
        // Each line has at least 50 characters, so 2000 of them pass the 8192-byte cap many times
        // over and older lines must be dropped.
        using (var log = new GameLog("ann", filePath: path, maxFileBytes: cap))
            for (int i = 0; i < 2000; i++) log.Log("line " + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + new string('.', 40));
        Assert.InRange(new FileInfo(path).Length, 1, cap);
        Assert.InRange(new FileInfo(path + ".1").Length, cap / 2, cap + 200);
        Assert.EndsWith("line 01999" + new string('.', 40), File.ReadAllLines(path)[^1], StringComparison.Ordinal);
        // The two files hold the last lines in order, with nothing lost between them.
        var kept = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).Select(l => int.Parse(l.Split("line ")[1][..5], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The numbers must run on without a break from whichever line is the oldest kept, across
        // the seam between the two files.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
        Assert.Equal(1999, kept[^1]);
        Assert.False(File.Exists(path + ".2"));
    }

    [Fact]
    public void A_file_already_past_its_cap_is_set_aside_when_the_log_opens()
    {
        var path = Path.Combine(folder, "bob.log");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, new string('x', 5000) + "\n");
        using (var log = new GameLog("bob", filePath: path, maxFileBytes: 4096)) log.Log("fresh");
        Assert.Single(File.ReadAllLines(path));
        Assert.EndsWith("fresh", File.ReadAllText(path).TrimEnd(), StringComparison.Ordinal);
        // 5000 characters and a line feed: the old file is moved whole, not cut to the cap of
        // 4096.
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
    }

    [Theory]
    [InlineData("RPC_Chat", "\"RPC_Chat\"")]
    [InlineData("two\nlines", "\"two\\u000alines\"")]
    [InlineData("a\u202Eb\u200Bc", "\"a\\u202eb\\u200bc\"")]
    [InlineData("say \"hi\"", "\"say \\u0022hi\\u0022\"")]
    [InlineData(null, "\"\"")]
    public void A_strangers_text_stands_in_a_line_quoted_with_its_breaks_and_hidden_characters_escaped(string? text, string shown) =>
        Assert.Equal(shown, GameLog.Quote(text));

    [Fact]
    public void A_long_strangers_text_is_cut() =>
        Assert.Equal("\"" + new string('m', 64) + "…\"", GameLog.Quote(new string('m', 500)));
}
