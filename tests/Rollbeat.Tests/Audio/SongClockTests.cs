using Rollbeat.Platform;

namespace Rollbeat.Tests.Audio;

/// <summary>
/// The song clock against a scripted sound device: the true mix position runs on its own clock, the
/// device reports it rounded down to its mixing period, and the game reads it once per frame.
/// </summary>
public class SongClockTests
{
    private sealed class FakeDevice : ISongPosition
    {
        public double Wall;             // the game's stopwatch
        public double TruePosition;     // what has really been mixed
        public double Period = 0.010;   // the device reports in steps of one mixing period
        public double Rate = 1;         // audio clock against the stopwatch
        public bool Stalled;            // the stream ran dry: the position stands still
        public bool Playing = true;

        public bool IsAdvancing => Playing;
        public double SongSeconds => Math.Floor(TruePosition / Period + 1e-9) * Period;

        public void Run(double seconds)
        {
            Wall += seconds;
            if (Playing && !Stalled) TruePosition += seconds * Rate;
        }
    }

    /// <summary>Reads the clock once per frame of about 1/60 s (jittered like a real loop) and keeps what it handed out.</summary>
    private static List<(double wall, double truth, double handedOut, double advance)> Play(FakeDevice dev, SongClock clock, double seconds, int seed = 7, Action<double>? atWall = null)
    {
        var rng = new Random(seed);
        var log = new List<(double, double, double, double)>();
        double end = dev.Wall + seconds;
        while (dev.Wall < end)
        {
            dev.Run(1 / 60.0 + (rng.NextDouble() - 0.5) * 0.006);
            atWall?.Invoke(dev.Wall);
            double a = clock.TakeAdvance() ?? double.NaN;
            log.Add((dev.Wall, dev.TruePosition, clock.HeardPosition, a));
        }
        return log;
    }

    [Theory]
    [InlineData(1.0, 0.010, 0.0)]
    [InlineData(1.0, 0.010, 0.025)]
    [InlineData(1.005, 0.010, 0.025)]  // the sound card's clock runs half a percent fast
    [InlineData(0.995, 0.021, 0.0)]    // slow, with coarse position steps
    public void It_follows_the_mix_position_smoothly_less_the_latency(double rate, double period, double latency)
    {
        var dev = new FakeDevice { Rate = rate, Period = period };
        var clock = new SongClock(dev, () => dev.Wall, latency);
        var log = Play(dev, clock, 30);

        Assert.All(log, e => Assert.True(e.advance >= 0, "the clock went backwards"));
        // Once settled, what play has been led to stays within 10 ms of what is being heard.
        foreach (var e in log.Where(e => e.wall > 0.5))
            Assert.InRange(e.handedOut - Math.Max(0, e.truth - latency), -0.010, 0.010);
        // And every advance is close to a frame: no stutter from the coarse steps.
        Assert.All(log.Where(e => e.wall > 0.5), e => Assert.InRange(e.advance, 0.005, 0.030));
    }

    [Fact]
    public void Nothing_is_handed_out_until_the_first_sound_reaches_the_speaker()
    {
        var dev = new FakeDevice();
        var clock = new SongClock(dev, () => dev.Wall, latency: 0.05);
        var log = Play(dev, clock, 0.5);
        Assert.All(log.Where(e => e.truth < 0.05 - 0.01), e => Assert.Equal(0, e.handedOut));
        Assert.InRange(log[^1].handedOut, 0.44, 0.46);
    }

    [Fact]
    public void When_the_stream_stalls_play_waits_for_it_and_then_follows_again()
    {
        var dev = new FakeDevice();
        var clock = new SongClock(dev, () => dev.Wall);
        Play(dev, clock, 2);
        double before = clock.HeardPosition;

        // 0.3 s of underrun: the position stands still while the stopwatch runs on.
        dev.Stalled = true;
        Play(dev, clock, 0.3);
        Assert.InRange(clock.HeardPosition - before, 0, SongClock.MaxStep + 0.02);

        dev.Stalled = false;
        var log = Play(dev, clock, 2);
        Assert.All(log.Skip(30), e => Assert.InRange(e.handedOut - e.truth, -0.010, 0.010));
    }

    [Fact]
    public void A_pause_hands_out_nothing_and_the_song_picks_up_where_it_was()
    {
        var dev = new FakeDevice();
        var clock = new SongClock(dev, () => dev.Wall);
        Play(dev, clock, 3);
        dev.Playing = false;
        Assert.Null(clock.TakeAdvance());
        dev.Run(4);
        Assert.Null(clock.TakeAdvance());
        double atPause = clock.HeardPosition;

        dev.Playing = true;
        var log = Play(dev, clock, 1);
        Assert.InRange(log[0].handedOut - atPause, 0, 0.03);
        Assert.All(log.Skip(20), e => Assert.InRange(e.handedOut - e.truth, -0.010, 0.010));
    }

    [Fact]
    public void Unread_for_a_long_hitch_it_catches_up_with_the_song_at_once()
    {
        // The world does not read the clock while game time stands still (a full-screen ad) or the
        // music manager has set it aside (a pause). When it reads it again, it takes up the song where it is.
        var dev = new FakeDevice();
        var clock = new SongClock(dev, () => dev.Wall);
        Play(dev, clock, 1);
        dev.Run(0.4);
        double advance = clock.TakeAdvance()!.Value;
        Assert.InRange(advance, 0.4 - 0.02, 0.4 + 0.02);
        Assert.InRange(clock.HeardPosition - dev.TruePosition, -0.011, 0.010);
    }

    [Fact]
    public void Without_a_stopwatch_it_hands_out_exactly_how_far_the_song_moved()
    {
        var dev = new FakeDevice { Period = 1e-12 };
        var clock = new SongClock(dev);
        double sum = 0;
        var steps = new[] { 1 / 60.0, 1 / 60.0, 0.05, 0, 1 / 30.0 };
        foreach (var s in steps)
        {
            dev.Run(s);
            sum += clock.TakeAdvance()!.Value;
            Assert.Equal(dev.TruePosition, sum, 9);
        }
    }
}
