using System.Collections.Concurrent;
using System.Diagnostics;
using Flipside.Audio.Music;
using Flipside.Platform;

namespace Flipside.Audio;

/// <summary>
/// The game's fifteen sounds as clips: seven music tracks and eight effects, in the order the audio manager
/// takes them.
///
/// <para>When the sound can be heard, the clips are rendered in the background into clips that fill as they go:
/// a track can start playing while the rest of it is still being made, and the start of the game never waits.
/// The intro's and the menu's music and the effects are made at the start; a level's track only when it is
/// wanted (<see cref="Want"/>), and it is let go when it stops (<see cref="LetGo"/>): each is some 20-30 MB of
/// samples, and a run plays one level at a time. Making one again takes a worker about half a second, and its
/// first notes come within a fifth of that.
/// When nothing can be heard (no device, or a muted run) nothing is rendered: each clip is a silent stand-in of
/// exactly the same length, so sources play, loop and end just as they would, and a run behaves the same from
/// one time to the next whatever the machine.</para>
/// </summary>
public sealed class SoundBank
{
    /// <summary>Frames per second of the rendered sounds (the mixer's rate: played without resampling).</summary>
    public const int SampleRate = AudioSystem.SampleRate;

    /// <summary>A stand-in plays at a tenth of the rate; every piece is a multiple of 10 frames long, so it lasts
    /// exactly as long as the real sound.</summary>
    public const int StandInDivisor = 10;

    private static readonly Lazy<Piece[]> s_music = new(() => new[]
    {
        IntroMusic.Build(), MenuMusic.Build(), EgyptMusic.Build(), JapanMusic.Build(),
        FranceMusic.Build(), ItalyMusic.Build(), BritainMusic.Build(),
    });

    private static readonly Lazy<Piece[]> s_effects = new(() => new[]
    {
        SoundEffects.Death(), SoundEffects.Teleport(), SoundEffects.LevelComplete(), SoundEffects.LevelUnlock(),
        SoundEffects.LevelLock(), SoundEffects.ButtonClick(), SoundEffects.CollectiblePickup(), SoundEffects.Notification(),
    });

    /// <summary>The music from this one on (the levels') is made only while it plays, when rendered.</summary>
    public const int FirstOnDemand = 2;

    private readonly CancellationTokenSource _cancel = new();
    private readonly AudioClip?[] _music;
    private readonly CancellationTokenSource?[] _making;
    private readonly Lock _gate = new();
    private long _firstMusicTicks;
    private Report? _report;

    private SoundBank(AudioClip?[] music, AudioClip[] effects, bool rendered)
    {
        _music = music;
        _making = new CancellationTokenSource?[music.Length];
        Effects = effects;
        Rendered = rendered;
    }

    /// <summary>Intro, menu, then the five levels in unlock order.</summary>
    public static IReadOnlyList<Piece> MusicPieces => s_music.Value;

    /// <summary>Death, teleport, level complete, level unlock, level lock, button click, collectible pickup,
    /// notification.</summary>
    public static IReadOnlyList<Piece> EffectPieces => s_effects.Value;

    /// <summary>The music's clips as they are now: a rendered bank's level tracks are null until wanted.</summary>
    public IReadOnlyList<AudioClip?> Music => _music;
    public IReadOnlyList<AudioClip> Effects { get; }

    /// <summary>False for the silent stand-ins.</summary>
    public bool Rendered { get; }

    /// <summary>Completes when every clip made at the start is whole (at once for the stand-ins).</summary>
    public Task Ready { get; private set; } = Task.CompletedTask;

    /// <summary>Silent clips of the right lengths, made once (the measure opens thousands of sessions), and holding
    /// no samples: they were 7 MB of zeros, kept for the whole of a muted run.</summary>
    public static SoundBank Silent() => s_silent.Value;

    private static readonly Lazy<SoundBank> s_silent = new(() => new(StandIns(s_music.Value), StandIns(s_effects.Value), rendered: false));

    /// <summary>Starts rendering every sound in the background, most needed first: the intro and the menu, the
    /// effects, then the levels. When all are done, <see cref="TakeReport"/> has a line with the timings.</summary>
    public static SoundBank StartRendering()
    {
        var music = s_music.Value;
        var effects = s_effects.Value;
        var clips = new AudioClip?[music.Length];
        for (int i = 0; i < FirstOnDemand; i++) clips[i] = AudioClip.CreateProgressive(music[i].Name, SampleRate, music[i].Channels, music[i].FrameCount);
        var bank = new SoundBank(clips, Progressive(effects), rendered: true);
        var jobs = new List<(Piece Piece, AudioClip Clip, bool IsMusic)>();
        for (int i = 0; i < FirstOnDemand; i++) jobs.Add((music[i], clips[i]!, true));
        for (int i = 0; i < effects.Length; i++) jobs.Add((effects[i], bank.Effects[i], false));

        var token = bank._cancel.Token;
        long began = Stopwatch.GetTimestamp();
        bank.Ready = Task.Run(() =>
        {
            var options = new ParallelOptions
            {
                // Leave the game's own thread a core; more than a few threads gain little, as the first jobs matter most.
                MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4),
                CancellationToken = token,
            };
            // No buffering: the jobs are taken strictly in the order above.
            var ordered = Partitioner.Create(jobs, EnumerablePartitionerOptions.NoBuffering);
            try
            {
                Parallel.ForEach(ordered, options, job =>
                {
                    var clip = job.Clip;
                    bool first = job.IsMusic;
                    PieceRenderer.Render(job.Piece, chunk =>
                    {
                        clip.Append(chunk);
                        if (first)
                        {
                            first = false;
                            Interlocked.CompareExchange(ref bank._firstMusicTicks, Stopwatch.GetTimestamp(), 0);
                        }
                    }, token);
                });
            }
            catch (OperationCanceledException)
            {
                return; // the game is quitting
            }
            catch (Exception e)
            {
                // A clip left unfinished plays what it has and then waits, silent: the game goes on without it.
                Volatile.Write(ref bank._report, new Report($"The sounds could not all be rendered: {e.Message}", Warning: true));
                return;
            }
            long done = Stopwatch.GetTimestamp();
            Volatile.Write(ref bank._report, new Report($"Sounds rendered: first music {SinceLaunch(bank._firstMusicTicks):0} ms after launch "
                + $"({Stopwatch.GetElapsedTime(began, bank._firstMusicTicks).TotalMilliseconds:0} ms after rendering began), "
                + $"all {SinceLaunch(done):0} ms ({Stopwatch.GetElapsedTime(began, done).TotalMilliseconds:0} ms).", Warning: false));
        }, token);
        return bank;
    }

    /// <summary>Music <paramref name="index"/>'s clip, made now (and filling in the background) when it is a level's
    /// track that is not held; the same clip until it is let go.</summary>
    public AudioClip? Want(int index)
    {
        if (!Rendered || index < FirstOnDemand) return _music[index];
        lock (_gate)
        {
            if (_music[index] is AudioClip held) return held;
            var piece = s_music.Value[index];
            var clip = AudioClip.CreateProgressive(piece.Name, SampleRate, piece.Channels, piece.FrameCount);
            var making = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            _music[index] = clip;
            _making[index] = making;
            Task.Run(() =>
            {
                try { PieceRenderer.Render(piece, clip.Append, making.Token); }
                catch (OperationCanceledException) { } // let go, or the game is quitting
                catch (Exception e)
                {
                    // As at the start: the track plays what it has and then waits, silent.
                    Volatile.Write(ref _report, new Report($"{piece.Name} could not be rendered: {e.Message}", Warning: true));
                }
                finally { making.Dispose(); }
            });
            return clip;
        }
    }

    /// <summary>Lets a level's track go once it has stopped: its making stops, and its samples are the collector's.
    /// Returns what the track's source holds from now on: null for such a track, the same clip for any other.</summary>
    public AudioClip? LetGo(int index)
    {
        if (!Rendered || index < FirstOnDemand) return _music[index];
        lock (_gate)
        {
            try { _making[index]?.Cancel(); }
            catch (ObjectDisposedException) { } // it had finished
            _making[index] = null;
            _music[index] = null;
        }
        return null;
    }

    /// <summary>The line for the log once rendering has ended, handed out once; null before then. The log belongs
    /// to the game's thread, so the renderer leaves its line here rather than writing it.</summary>
    public Report? TakeReport() => Interlocked.Exchange(ref _report, null);

    public sealed record Report(string Line, bool Warning);

    /// <summary>Stops rendering; the clips keep what they have.</summary>
    public void Cancel() => _cancel.Cancel();

    private static double SinceLaunch(long timestamp)
    {
        DateTime launched;
        try { launched = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN; // the system keeps no start time for us
        }
        var then = DateTime.UtcNow - Stopwatch.GetElapsedTime(timestamp);
        return (then - launched).TotalMilliseconds;
    }

    private static AudioClip[] Progressive(Piece[] pieces)
    {
        var clips = new AudioClip[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) clips[i] = AudioClip.CreateProgressive(pieces[i].Name, SampleRate, pieces[i].Channels, pieces[i].FrameCount);
        return clips;
    }

    private static AudioClip[] StandIns(Piece[] pieces)
    {
        var clips = new AudioClip[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            clips[i] = AudioClip.Silence(pieces[i].Name, SampleRate / StandInDivisor, 1, pieces[i].FrameCount / StandInDivisor);
        return clips;
    }
}
