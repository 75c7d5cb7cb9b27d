using System.Diagnostics;
using Rollbeat.Platform;
using Rollbeat.Platform.Raylib;
using Xunit.Abstractions;

namespace Rollbeat.Tests.Audio;

/// <summary>
/// Level 1's song through the real sound device, in real time, for its whole length: where the song
/// clock has led play to, and where fixed steps have moved the ball, against the device's playback
/// position at every second and at the end, across one hitch of the game loop. Runs with ROLLBEAT_DEVICE_TIMING=1 and a sound
/// server (PULSE_SERVER, see the testing notes); otherwise it reports skipped. ROLLBEAT_CLOCK_CHECK_SECONDS shortens the run.
/// </summary>
[Collection(DesktopCollection.Name)]
public class SoundDeviceClockCheck
{
    private readonly ITestOutputHelper _out;
    public SoundDeviceClockCheck(ITestOutputHelper output) { _out = output; }

    /// <summary>Counts the fixed steps, as the ball moves by them.</summary>
    private sealed class StepCounter : Behaviour
    {
        public long Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    /// <summary>Reads the device position in the same instant the world reads the clock.</summary>
    private sealed class Probe : IMasterClock
    {
        public readonly SongClock Clock;
        private readonly IAudioVoice _voice;
        private readonly Stopwatch _sw;
        public double Raw, Heard, At;
        public Probe(SongClock clock, IAudioVoice voice, Stopwatch sw) { Clock = clock; _voice = voice; _sw = sw; }
        public double? TakeAdvance()
        {
            var a = Clock.TakeAdvance();
            At = _sw.Elapsed.TotalSeconds;
            Raw = _voice.Position;
            Heard = Clock.HeardPosition;
            return a;
        }
    }

    [SkippableFact]
    public void The_song_clock_keeps_play_on_the_song_through_a_real_device()
    {
        // A real-time measurement: on a loaded machine (CI runs suites side by side) the device can fall
        // behind for reasons that are not the game's, so it runs when asked, as the benchmarks do. Not
        // being asked is a choice, not a missing device: it reports skipped, also under CI.
        Skip.If(Environment.GetEnvironmentVariable("ROLLBEAT_DEVICE_TIMING") != "1",
            "set ROLLBEAT_DEVICE_TIMING=1 to measure the song clock on the sound device (the benchmarks do)");
        Needs.SoundServer();
        var backend = RaylibAudioBackend.Create();
        if (!backend.HasDevice) { backend.Dispose(); Needs.Lacking("the sound server offered no device"); }
        double latency = ((RaylibAudioBackend)backend).OutputLatency;
        var dir = Path.Combine(Path.GetTempPath(), "rollbeat-clock-" + Guid.NewGuid().ToString("N")[..8]);
        using var game = new Game(dir, backend, new HeadlessPlatform());
        try
        {
            var song = Resources.Load<AudioClip>("Music/music_1");
            Assert.NotNull(song);
            double length = song!.length;
            if (double.TryParse(Environment.GetEnvironmentVariable("ROLLBEAT_CLOCK_CHECK_SECONDS"), out var limit)) length = Math.Min(length, limit);

            var holder = game.World.CreateNode("Music");
            var source = holder.AddComponent<AudioSource>();
            var ball = holder.AddComponent<StepCounter>();
            game.Frame(1 / 60.0);
            source.PlayOneShot(song);
            var sw = Stopwatch.StartNew();
            var probe = new Probe((SongClock)source.CreateSongClock(), source.voice!, sw);
            game.World.MasterClock = probe;
            // Play starts level with the new clock: what the wall clock had put by towards a step is dropped.
            double ballStart = ball.Steps * GameTime.FixedStep;

            // The device moves its position in steps, once per mixing period. Polled every millisecond
            // between frames, the moment of each step is known, and the song's position between steps is
            // the last step plus the time since: the reference the clock is measured against.
            double stepRaw = 0, stepAt = 0;
            double ReferenceAt(double t) => stepRaw + Math.Max(0, t - stepAt);

            double worstHeard = 0, worstRaw = 0, worstSteps = 0, furthest = 0;
            string? lastLine = null;
            int nextSecond = 1;
            double last = 0, nextFrame = 0;
            bool hitched = false;
            double? firstLead = null;
            double worstDrift = 0;
            while (sw.Elapsed.TotalSeconds < length + 10)
            {
                nextFrame += 1 / 60.0;
                while (sw.Elapsed.TotalSeconds < nextFrame)
                {
                    double r = source.voice!.Position;
                    if (r != stepRaw) { stepRaw = r; stepAt = sw.Elapsed.TotalSeconds; }
                    Thread.Sleep(1);
                }
                // Once, 5 s in, the game loop hitches (a long load, a collection): the stream's two buffers of
                // 8192 frames (186 ms each) must carry the song through, and the clock must pick it up again.
                if (!hitched && probe.Raw >= 5) { hitched = true; Thread.Sleep(170); }
                double now = sw.Elapsed.TotalSeconds;
                game.Frame(now - last);
                last = now;
                // Played to its end (or as far as asked): the last frame that advanced is the end sample.
                if (!source.voice!.IsAdvancing || probe.Raw >= length) break;
                furthest = probe.Raw;

                double reference = ReferenceAt(probe.At);
                double heardRef = Math.Max(0, reference - latency);
                double ballByClock = ball.Steps * GameTime.FixedStep + game.World.FixedAccumulator - ballStart;
                double ballBySteps = ball.Steps * GameTime.FixedStep - ballStart;
                double gHeard = probe.Heard - heardRef;
                double gRaw = probe.Heard - probe.Raw;
                Assert.Equal(probe.Heard, ballByClock, 6); // every advance reached the fixed steps
                lastLine = $"device {probe.Raw,8:F3} s (between steps {reference,8:F3})  clock: mix {probe.Clock.Estimate,8:F3}, heard {probe.Heard,8:F3}  " +
                           $"gap to heard {gHeard * 1000,6:F1} ms, to GetMusicTimePlayed {gRaw * 1000,6:F1} ms, whole fixed steps {(ballBySteps - heardRef) * 1000,6:F1} ms";
                bool sampled = probe.Raw >= nextSecond;
                // The song against the stopwatch: a buffer that ran dry would leave it behind for good.
                if (sampled) { firstLead ??= probe.Raw - probe.At; worstDrift = Math.Max(worstDrift, Math.Abs(probe.Raw - probe.At - firstLead.Value)); }
                if (probe.Raw > length - 1.5 || sampled)
                {
                    // Near the end every frame counts, so the end sample is among them.
                    worstHeard = Math.Max(worstHeard, Math.Abs(gHeard));
                    worstRaw = Math.Max(worstRaw, Math.Abs(gRaw));
                    worstSteps = Math.Max(worstSteps, Math.Abs(ballBySteps - heardRef));
                }
                if (sampled) { _out.WriteLine(lastLine); nextSecond = (int)Math.Floor(probe.Raw) + 1; }
            }
            _out.WriteLine("end: " + lastLine);
            _out.WriteLine($"largest gap: clock to heard position {worstHeard * 1000:F1} ms; to GetMusicTimePlayed {worstRaw * 1000:F1} ms (of which {latency * 1000:F0} ms is the output latency); " +
                           $"whole fixed steps to heard position {worstSteps * 1000:F1} ms; song against the stopwatch {worstDrift * 1000:F1} ms");
            Assert.True(furthest >= length - 0.75, $"the song stopped at {furthest:F2} s of {length:F2} s");
            Assert.True(worstHeard <= 0.010, $"the clock strayed {worstHeard * 1000:F1} ms from the song");
            Assert.True(worstDrift <= 0.030, $"the song fell {worstDrift * 1000:F1} ms behind real time: its stream ran dry");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
