/*
 * Checks how audio sources, the mixer, output devices and clips written piece by piece behave
 * together in a Runtime. Most tests start sources through AudioFixture and then move the play
 * heads in one of two ways: by running frames, which does so only while no output is attached, or
 * by pulling samples from the mixer, which always does. Constant-level clips make the expected
 * result plain arithmetic: the levels times source volume, master volume and output gain, added
 * up. That holds only up to the limiter's knee, so tests that expect exact levels stay below it.
 */
using Flipside.Platform;

namespace Flipside.Tests.Platform;

/// <summary>Small builders shared by the audio tests: constant-level clips make "what is heard" easy to state.</summary>
internal static class AudioFixture
{
    /// <summary>
    /// At this length 30 frames make 0.5 s and 60 make one second, which is how the frame counts
    /// below were worked out.
    /// </summary>
    public const float Frame = 1f / 60;

    /// <summary>
    /// Makes a mono clip with every sample at one level. The count is rounded, not cut off, so a
    /// float error in seconds * rate cannot lose a sample; 0.5 s at 22050 gives 11025.
    /// </summary>
    public static AudioClip Level(float seconds, float level, int rate = AudioSystem.SampleRate)
    {
        var samples = new float[(int)Math.Round(seconds * rate)];
        Array.Fill(samples, level);
        return new AudioClip("level", rate, 1, samples);
    }

    /// <summary>
    /// Builds a source on an object of its own. The clip must be set before Play, because Play
    /// without a clip is ignored and changing the clip stops the source.
    /// </summary>
    public static AudioSource Source(Runtime rt, AudioClip clip, float volume = 1f, bool loop = false, bool play = true)
    {
        AudioSource src = null!;
        rt.Batch(() =>
        {
            var go = rt.Create("speaker");
            src = go.AddComponent<AudioSource>();
            src.Clip = clip;
            src.Volume = volume;
            src.Loop = loop;
            if (play) src.Play();
        });
        return src;
    }

    public static void Frames(Runtime rt, int count)
    {
        for (int i = 0; i < count; i++) rt.Frame(Frame);
    }

    /// <summary>
    /// Pulls sound as a device would. The count is in stereo frames, so the array holds twice as
    /// many values, left before right. Mixing moves the play heads too, so calls to it and to
    /// Frames add up.
    /// </summary>
    public static float[] Mix(Runtime rt, int frames)
    {
        var stereo = new float[frames * 2];
        rt.Audio.MixInto(stereo);
        return stereo;
    }

    /// <summary>
    /// Demands exact zeros, so even a faint remainder of a voice fails; the index in the message
    /// shows where it began.
    /// </summary>
    public static void AssertSilent(float[] stereo)
    {
        for (int i = 0; i < stereo.Length; i++)
            Assert.True(stereo[i] == 0, $"sample {i} is {stereo[i]}, not silence");
    }

    public static void AssertAll(float expected, float[] stereo)
    {
        for (int i = 0; i < stereo.Length; i++)
            Assert.True(Math.Abs(stereo[i] - expected) < 1e-6f, $"sample {i} is {stereo[i]}, not {expected}");
    }
}

public class AudioPlaybackTests
{
    /// <summary>
    /// The end must come at the same frame at every time scale, which shows that sound follows real
    /// time and not the game's scaled clock.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game still lets its sounds finish
    [InlineData(3f)]
    public void ClipThatDoesNotLoopEndsWhenItsLengthOfRealTimeHasPassed(float timeScale)
    {
        using var rt = new Runtime();
        var src = AudioFixture.Source(rt, AudioFixture.Level(0.5f, 0.5f));
        rt.Time.TimeScale = timeScale;

        // 29 frames are 0.483 s of a 0.5 s clip, so the next one reaches the end exactly.
        AudioFixture.Frames(rt, 29);
        Assert.True(src.IsPlaying);
        Assert.Equal(29 / 60f, src.PlaybackTime, 3);

        AudioFixture.Frames(rt, 1);
        Assert.False(src.IsPlaying);
        // A finished source must also leave the system's count, not just report that it has
        // stopped.
        Assert.Equal(0, rt.Audio.PlayingCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_of_silence_holds_no_samples_and_plays_loops_and_ends_as_one_of_its_length_does(bool loop)
    {
        // What a muted run or one without a sound device plays in place of each sound.
        var silence = AudioClip.Silence("quiet", 4410, 1, 2205);
        // 2205 frames at 4410 a second last 0.5 s. The clip knows its length and counts as
        // complete although it stores nothing.
        Assert.True(silence.IsComplete);
        Assert.Equal(0.5f, silence.Length);
        Assert.True(silence.Samples.IsEmpty);

        using var rt = new Runtime();
        var src = AudioFixture.Source(rt, silence, loop: loop);
        AudioFixture.Frames(rt, 29);
        Assert.True(src.IsPlaying);
        Assert.Equal(29 / 60f, src.PlaybackTime, 3);
        // This moves the head as well, so after one more frame the 0.5 s are certainly over: the
        // plain source has ended and the looping one has wrapped.
        AudioFixture.AssertSilent(AudioFixture.Mix(rt, 4410));
        AudioFixture.Frames(rt, 1);
        Assert.Equal(loop, src.IsPlaying);
    }

    [Fact]
    public void LoopingClipKeepsPlayingAndWrapsAround()
    {
        using var rt = new Runtime();
        var src = AudioFixture.Source(rt, AudioFixture.Level(0.5f, 0.5f), loop: true);

        // 45 frames are 0.75 s: once through the 0.5 s clip and 0.25 s into the second round.
        AudioFixture.Frames(rt, 45);

        Assert.True(src.IsPlaying);
        Assert.Equal(0.25f, src.PlaybackTime, 3);
        AudioFixture.AssertAll(0.5f, AudioFixture.Mix(rt, 256));
    }

    [Fact]
    public void StopSilencesAndPlayStartsAgainFromTheBeginning()
    {
        using var rt = new Runtime();
        var src = AudioFixture.Source(rt, AudioFixture.Level(1f, 0.5f));
        AudioFixture.Frames(rt, 30);
        Assert.Equal(0.5f, src.PlaybackTime, 3);

        src.Play();
        Assert.Equal(0f, src.PlaybackTime);
        // Had Play not gone back to the start, these 45 frames on top of the first 30 would make
        // 1.25 s and the clip would have ended.
        AudioFixture.Frames(rt, 45);
        Assert.True(src.IsPlaying); // restarted: 0.75 s into a 1 s clip

        src.Stop();
        Assert.False(src.IsPlaying);
        AudioFixture.AssertSilent(AudioFixture.Mix(rt, 256));
        AudioFixture.Frames(rt, 5);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Four ways for a source to fall silent, each tried on a looping clip so that it cannot simply
    /// have run out.
    /// </summary>
    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("disable source")]
    [InlineData("destroy object")]
    public void GoingDarkStopsForGood(string how)
    {
        using var rt = new Runtime();
        var src = AudioFixture.Source(rt, AudioFixture.Level(1f, 0.5f), loop: true);
        GameObject parent = null!;
        // Moves the playing source under a parent, so that one case can switch off the parent
        // alone. The check after the next frame shows that the move did not stop it.
        rt.Batch(() =>
        {
            parent = rt.Create("parent");
            src.Transform.SetParent(parent.Transform);
        });
        rt.Frame(AudioFixture.Frame);
        Assert.True(src.IsPlaying);

        switch (how)
        {
            case "deactivate object": src.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "disable source": src.Enabled = false; break;
            case "destroy object": rt.Destroy(src.GameObject); break;
        }
        Assert.Equal(how == "destroy object", src.IsPlaying); // a destroy waits for the end of the frame
        rt.Frame(AudioFixture.Frame);

        Assert.False(src.IsPlaying);
        AudioFixture.AssertSilent(AudioFixture.Mix(rt, 256));

        // Coming back does not resume.
        if (how != "destroy object")
        {
            // Undoes all three switches whichever was used, so nothing but the missing Play keeps
            // the source silent. A destroyed object has nothing to switch back on and is left out.
            src.GameObject.SetActive(true);
            parent.SetActive(true);
            src.Enabled = true;
            rt.Frame(AudioFixture.Frame);
            Assert.False(src.IsPlaying);
        }
    }

    /// <summary>
    /// Both sources have a clip and differ only in PlayOnAwake, so the flag alone explains why one
    /// of them plays.
    /// </summary>
    [Fact]
    public void PlayOnAwakeStartsWhenTheSourceComesAliveAndAgainOnReturn()
    {
        using var rt = new Runtime();
        AudioSource auto = null!, manual = null!;
        rt.Batch(() =>
        {
            auto = rt.Create("auto").AddComponent<AudioSource>();
            auto.Clip = AudioFixture.Level(1f, 0.5f);
            auto.PlayOnAwake = true;
            manual = rt.Create("manual").AddComponent<AudioSource>();
            manual.Clip = AudioFixture.Level(1f, 0.5f);
        });
        rt.Frame(AudioFixture.Frame);
        Assert.True(auto.IsPlaying);
        Assert.False(manual.IsPlaying);

        // Off and on again with no frame between: the restart is immediate and begins at 0, not
        // where the sound left off.
        auto.GameObject.SetActive(false);
        auto.GameObject.SetActive(true);
        Assert.True(auto.IsPlaying);
        Assert.Equal(0f, auto.PlaybackTime);
    }

    [Fact]
    public void PlayIsIgnoredOnAnInactiveObjectOrWithoutAClip()
    {
        using var rt = new Runtime();
        var src = AudioFixture.Source(rt, AudioFixture.Level(1f, 0.5f), play: false);
        src.GameObject.SetActive(false);
        src.Play();
        Assert.False(src.IsPlaying);

        src.GameObject.SetActive(true);
        // The object is active again here, so this time it is the missing clip alone that makes
        // Play do nothing.
        src.Clip = null;
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, rt.Audio.PlayingCount);
    }

    [Fact]
    public void ChangingTheClipStopsTheSource()
    {
        using var rt = new Runtime();
        var src = AudioFixture.Source(rt, AudioFixture.Level(1f, 0.5f));
        // The new clip has a level of its own, yet silence is expected: it does not take over the
        // old clip's voice and would need a Play call.
        src.Clip = AudioFixture.Level(1f, 0.25f);
        Assert.False(src.IsPlaying);
        AudioFixture.AssertSilent(AudioFixture.Mix(rt, 64));
    }

    [Fact]
    public void CopyOfAPlayingSourceIsSilentUntilPlayed()
    {
        using var rt = new Runtime();
        var src = AudioFixture.Source(rt, AudioFixture.Level(1f, 0.25f), loop: true);
        var copy = rt.Copy(src.GameObject).GetRequiredComponent<AudioSource>();

        Assert.False(copy.IsPlaying);
        // One voice gives 0.25; had the copy started too, the mix would read 0.5.
        AudioFixture.AssertAll(0.25f, AudioFixture.Mix(rt, 64));

        copy.Play();
        src.Stop(); // stopping the original must not take the copy's voice with it
        Assert.True(copy.IsPlaying);
        // The same level as before, but now it comes from the copy alone.
        AudioFixture.AssertAll(0.25f, AudioFixture.Mix(rt, 64));
    }
}

public class AudioMixerTests
{
    [Fact]
    public void SourceVolumeAndMasterVolumeMultiply()
    {
        using var rt = new Runtime();
        AudioFixture.Source(rt, AudioFixture.Level(1f, 0.8f), volume: 0.5f);
        // Set before the first mix, so it holds from the very first sample with no glide: 0.8 *
        // 0.5 * 0.5 = 0.2.
        rt.Audio.MasterVolume = 0.5f;

        AudioFixture.AssertAll(0.2f, AudioFixture.Mix(rt, 512));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(7f)] // clamped to 1: no fade can push past the run's gain
    public void OutputGainZeroIsSilentWhateverTheMasterVolume(float master)
    {
        using var rt = new Runtime(new RuntimeOptions { OutputGain = 0f });
        // Four full-level sources ask for a sum of 4, so silence can come only from the zero
        // output gain.
        for (int i = 0; i < 4; i++) AudioFixture.Source(rt, AudioFixture.Level(1f, 1f));
        rt.Audio.MasterVolume = master;

        AudioFixture.AssertSilent(AudioFixture.Mix(rt, 512));
        rt.Audio.MasterVolume = 1f; // a fade back up
        AudioFixture.AssertSilent(AudioFixture.Mix(rt, 512));
        // Whatever was assigned, the volume reads back as no more than 1.
        Assert.True(rt.Audio.MasterVolume <= 1f);
    }

    [Fact]
    public void SourcesAddAndOutputGainScalesTheSum()
    {
        using var rt = new Runtime(new RuntimeOptions { OutputGain = 0.5f });
        AudioFixture.Source(rt, AudioFixture.Level(1f, 0.2f));
        AudioFixture.Source(rt, AudioFixture.Level(1f, 0.4f));

        // (0.2 + 0.4) * 0.5 = 0.3: the gain applies to the sum.
        AudioFixture.AssertAll(0.3f, AudioFixture.Mix(rt, 512));
    }

    [Fact]
    public void LimiterPassesQuietSoundAndBendsLoudSoundSmoothlyBelowOne()
    {
        using var rt = new Runtime();
        var sources = new AudioSource[8];
        // Even sources hold 1 and odd ones -1, so each half can push the mix to its own side. They
        // loop so that none runs out during the hundred or so mixes.
        for (int i = 0; i < sources.Length; i++)
            sources[i] = AudioFixture.Source(rt, AudioFixture.Level(1f, i % 2 == 0 ? 1f : -1f), loop: true);

        // Only the positive half plays at first; then every source, summing past 4.
        float previous = 0;
        for (int step = 0; step <= 100; step++)
        {
            float v = step / 100f;
            // Four positive sources at volume v sum to 4v, while the negative ones are muted.
            for (int i = 0; i < sources.Length; i++) sources[i].Volume = i % 2 == 0 ? v : 0f;
            float input = 4 * v;
            // One sample is enough because the level is constant and a source's volume takes
            // effect at once, unlike the master volume, which glides.
            float heard = AudioFixture.Mix(rt, 16)[0];

            Assert.InRange(heard, -1f, 1f);
            Assert.True(heard >= previous, $"louder input {input} came out quieter: {heard} < {previous}");
            // Each step raises the input by 0.04, so a limiter that bends without jumping stays
            // under this bound of 0.05.
            Assert.True(heard - previous < 0.05f, $"a jump at input {input}: {previous} to {heard}"); // no corner
            if (input <= AudioSystem.LimiterKnee) Assert.Equal(input, heard, 5);
            previous = heard;
        }
        Assert.True(previous > 0.95f);

        // Swaps the halves: the positive sources go to 0 and the negative ones to full, for a sum
        // of -4, which must bend just as the positive side did.
        for (int i = 0; i < sources.Length; i++) sources[i].Volume = i % 2 == 0 ? 0f : 1f;
        var negative = AudioFixture.Mix(rt, 64);
        Assert.All(negative, s => Assert.InRange(s, -1f, -0.95f));
    }

    [Fact]
    public void StereoClipKeepsItsSidesAndMonoIsHeardOnBoth()
    {
        using var rt = new Runtime();
        var stereo = new float[2 * 1000];
        // Samples are interleaved, left at 2f and right at 2f + 1.
        for (int f = 0; f < 1000; f++) { stereo[2 * f] = 0.3f; stereo[2 * f + 1] = -0.1f; }
        AudioFixture.Source(rt, new AudioClip("lr", AudioSystem.SampleRate, 2, stereo));
        AudioFixture.Source(rt, AudioFixture.Level(1f, 0.2f));

        var heard = AudioFixture.Mix(rt, 500);
        for (int f = 0; f < 500; f++)
        {
            // The mono clip adds 0.2 to both sides: 0.3 + 0.2 = 0.5 on the left and -0.1 + 0.2 =
            // 0.1 on the right.
            Assert.Equal(0.5f, heard[2 * f], 5);
            Assert.Equal(0.1f, heard[2 * f + 1], 5);
        }
    }

    [Theory]
    [InlineData(22050)]
    [InlineData(44100)]
    [InlineData(48000)]
    public void ClipAtAnySampleRateLastsItsLengthWhenMixed(int rate)
    {
        using var rt = new Runtime();
        var src = AudioFixture.Source(rt, AudioFixture.Level(0.5f, 0.5f, rate));

        // Stops ten output frames short of half a second. The number does not depend on the clip's
        // rate, because the mixer has to convert the rate and keep the length.
        var first = AudioFixture.Mix(rt, AudioSystem.SampleRate / 2 - 10);
        Assert.True(src.IsPlaying);
        AudioFixture.AssertAll(0.5f, first);

        var rest = AudioFixture.Mix(rt, 20);
        Assert.False(src.IsPlaying);
        // The clip ends somewhere within these 20 frames, so only the last stereo pair is sure to
        // be silent.
        AudioFixture.AssertSilent(rest[^2..]);
    }

    [Fact]
    public void MasterVolumeChangeGlidesOverOneBufferInsteadOfStepping()
    {
        using var rt = new Runtime();
        AudioFixture.Source(rt, AudioFixture.Level(1f, 0.5f));
        // This first mix settles the gain at full, which gives the change below a level to glide
        // from.
        AudioFixture.AssertAll(0.5f, AudioFixture.Mix(rt, 256));

        rt.Audio.MasterVolume = 0f;
        var fade = AudioFixture.Mix(rt, 256);
        Assert.True(fade[0] > 0.49f);
        Assert.Equal(0f, fade[^1], 6);
        // Compares with the value two places back, which is the same side of the previous frame.
        for (int i = 2; i < fade.Length; i++) Assert.True(fade[i] <= fade[i - 2]);

        AudioFixture.AssertSilent(AudioFixture.Mix(rt, 256));
    }

    [Fact]
    public void MixingAllocatesNothing()
    {
        using var rt = new Runtime();
        // Half the sources loop and half run out, so that wrapping, ending and reading at another
        // rate are part of what is measured.
        for (int i = 0; i < 6; i++) AudioFixture.Source(rt, AudioFixture.Level(0.2f, 0.1f, 22050), loop: i % 2 == 0);
        var buffer = new float[2 * 512];
        rt.Audio.MixInto(buffer); // first call compiles

        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                rt.Audio.MixInto(buffer);
                rt.Audio.BeginFrame();
            }
        }));
    }

    /// <summary>
    /// One thread mixes as a device would while the test's own thread starts and stops sources;
    /// every sample must stay in range and no voice may be left behind.
    /// </summary>
    [Fact]
    public void MixingOnAnotherThreadWhileSourcesStartAndStopStaysConsistent()
    {
        using var rt = new Runtime();
        var sources = new AudioSource[8];
        // Clips of 0.01 s also end by themselves on the mixing thread, which makes that meet Play
        // and Stop often.
        for (int i = 0; i < sources.Length; i++)
            sources[i] = AudioFixture.Source(rt, AudioFixture.Level(0.01f, 0.1f), loop: i % 2 == 0, play: false);

        using var stop = new CancellationTokenSource();
        Exception? failure = null;
        var device = new Thread(() =>
        {
            var buffer = new float[2 * 64];
            // An exception that escapes a thread ends the whole process, so it is kept and checked
            // after the join.
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    rt.Audio.MixInto(buffer);
                    // The range test is negated as a whole so that NaN, which fails both
                    // comparisons, is reported too.
                    foreach (var s in buffer)
                        if (!(s >= -1 && s <= 1)) throw new InvalidOperationException($"heard {s}");
                }
            }
            catch (Exception e) { failure = e; }
        });
        device.Start();
        for (int round = 0; round < 5000; round++)
        {
            // Eight sources and a stop every third round share no common factor, so each source
            // gets both starts and stops.
            var s = sources[round % sources.Length];
            if (round % 3 == 0) s.Stop();
            else s.Play();
            if (round % 50 == 0) rt.Frame(AudioFixture.Frame);
        }
        stop.Cancel();
        // Only after the join is it certain that the mixing is over and that the failure field
        // holds its final value.
        device.Join();

        Assert.Null(failure);
        foreach (var s in sources) s.Stop();
        Assert.Equal(0, rt.Audio.PlayingCount);
        AudioFixture.AssertSilent(AudioFixture.Mix(rt, 64));
    }
}

public class AudioOutputTests
{
    /// <summary>
    /// Stands in for a sound device: it keeps the mixer it is given so that a test can pull sound
    /// itself, or throws from Start on request. Disposals are counted, not just flagged, so that a
    /// second one shows.
    /// </summary>
    private sealed class FakeOutput(bool failToStart = false) : IAudioOutput
    {
        public AudioSystem? Mixer;
        public int Disposed;

        public void Start(AudioSystem mixer)
        {
            if (failToStart) throw new InvalidOperationException("device unplugged");
            Mixer = mixer;
        }

        public void Dispose() => Disposed++;
    }

    [Fact]
    public void WithAnOutputTheDeviceNotTheFrameMovesThePlayHeads()
    {
        var output = new FakeOutput();
        var rt = new Runtime(new RuntimeOptions { AudioOutput = output });
        Assert.Same(rt.Audio, output.Mixer);
        Assert.True(rt.Audio.HasOutput);
        var src = AudioFixture.Source(rt, AudioFixture.Level(0.1f, 0.5f));

        AudioFixture.Frames(rt, 30); // 0.5 s of frames, no sound pulled
        Assert.True(src.IsPlaying);

        // Pulls enough to cover the 0.1 s clip, which the half second of frames before it did not
        // move.
        output.Mixer!.MixInto(new float[2 * 4410]);
        Assert.False(src.IsPlaying);

        // Disposed twice on purpose, hence no using statement: the runtime owns the output and
        // must release it once only.
        rt.Dispose();
        rt.Dispose();
        Assert.Equal(1, output.Disposed);
    }

    [Fact]
    public void AnOutputThatFailsToStartLeavesOneLineAndASilentWorkingRun()
    {
        var output = new FakeOutput(failToStart: true);
        using var rt = new Runtime(new RuntimeOptions { AudioOutput = output });
        Assert.False(rt.Audio.HasOutput);
        // The runtime has already released the failed output here, while it is itself still in
        // use.
        Assert.Equal(1, output.Disposed);
        Assert.Single(rt.Log.Lines, l => l.Contains("audio", StringComparison.OrdinalIgnoreCase));

        var src = AudioFixture.Source(rt, AudioFixture.Level(0.5f, 0.5f));
        // With no working output the frames move the play heads again, so the 0.5 s clip ends
        // after 30 of them.
        AudioFixture.Frames(rt, 30);
        Assert.False(src.IsPlaying);
    }
}

public class ProgressiveClipTests
{
    /// <summary>
    /// Despite its name the count is of single samples, so a stereo caller has to pass twice its
    /// number of frames.
    /// </summary>
    private static float[] Filled(int frames, float level)
    {
        var samples = new float[frames];
        Array.Fill(samples, level);
        return samples;
    }

    [Fact]
    public void MixPlaysWhatIsWrittenWaitsSilentAtTheFrontierAndCarriesOn()
    {
        using var rt = new Runtime();
        var clip = AudioClip.CreateProgressive("music", AudioSystem.SampleRate, 1, 3000);
        clip.Append(Filled(1000, 0.5f));
        var src = AudioFixture.Source(rt, clip);

        // Only 1000 of the 1500 frames are written. In the stereo array that is the first 2000
        // values, and the remaining 1000 must be silence.
        var heard = AudioFixture.Mix(rt, 1500);
        AudioFixture.AssertAll(0.5f, heard[..2000]);
        AudioFixture.AssertSilent(heard[2000..]);
        Assert.True(src.IsPlaying);

        clip.Append(Filled(2000, 0.25f));
        // The head waited at frame 1000, so the 2000 new frames come out whole. The 100 frames
        // beyond lie past the declared total of 3000, where the clip ends for real.
        heard = AudioFixture.Mix(rt, 2100);
        AudioFixture.AssertAll(0.25f, heard[..4000]); // nothing of the new part skipped
        AudioFixture.AssertSilent(heard[4000..]);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void FramesWaitAtTheFrontierInsteadOfEndingTheClip()
    {
        using var rt = new Runtime();
        var clip = AudioClip.CreateProgressive("music", AudioSystem.SampleRate, 2, AudioSystem.SampleRate);
        // A quarter of a second in stereo: two samples for each frame.
        clip.Append(Filled(2 * AudioSystem.SampleRate / 4, 0.5f));
        var src = AudioFixture.Source(rt, clip);

        AudioFixture.Frames(rt, 120); // two seconds on a clip one second long, a quarter written
        Assert.True(src.IsPlaying);
        // The head stands at the last written point instead of running on with the frames.
        Assert.Equal(0.25f, src.PlaybackTime, 4);
        Assert.False(clip.IsComplete);

        clip.Append(Filled(2 * AudioSystem.SampleRate * 3 / 4, 0.5f));
        Assert.True(clip.IsComplete);
        // 0.75 s remain, which is 45 frames: after 44 it still plays, and the next one ends it.
        AudioFixture.Frames(rt, 44);
        Assert.True(src.IsPlaying);
        AudioFixture.Frames(rt, 1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void ClipWrittenOnAnotherThreadIsHeardWholeAndInOrder()
    {
        using var rt = new Runtime();
        const int frames = 20000;
        var clip = AudioClip.CreateProgressive("render", AudioSystem.SampleRate, 1, frames);
        var expected = new float[frames];
        // Values run from 0.001 to 0.5. With no zero among them, a zero in the mix can only be a
        // wait, and below the knee the mixer passes them on unchanged.
        for (int i = 0; i < frames; i++) expected[i] = (i % 500 + 1) / 1000f; // never 0, below the knee
        var src = AudioFixture.Source(rt, clip);

        var writer = new Thread(() =>
        {
            // Pieces of 333 frames do not line up with the 128 frames of each mix, and the last
            // piece is only 20 long, so the waits fall at uneven places.
            for (int at = 0; at < frames; at += 333)
            {
                clip.Append(expected.AsSpan(at, Math.Min(333, frames - at)));
                Thread.Yield();
            }
        });
        writer.Start();

        var heard = new List<float>();
        var buffer = new float[2 * 128];
        // The source stops only when the whole declared length has been written and played, so
        // this loop outlasts the writer.
        while (src.IsPlaying)
        {
            rt.Audio.MixInto(buffer);
            for (int f = 0; f < 128; f++)
                if (buffer[2 * f] != 0) heard.Add(buffer[2 * f]); // drop the waits
        }
        writer.Join();

        // With the waits dropped, the match must be exact: nothing lost, repeated or out of order.
        Assert.Equal(expected, heard);
    }
}
