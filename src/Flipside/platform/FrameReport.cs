namespace Flipside.Platform;

/// <summary>
/// Frame work times (update and drawing, without the wait for the frame rate) and managed allocation, in constant
/// memory however long the run: times go into a histogram whose buckets are 1 % apart, so a percentile is within
/// 1 % of the true one; the mean and the maximum are exact. Allocation is summed per block of frames, and the
/// blocks are merged pairwise when they run out, so "the later half of the run" stays known to within a block.
/// </summary>
public sealed class FrameReport
{
    private readonly Histogram _all = new(), _later = new();
    private int _frames;

    /// <summary>Frames at the start left out of the later figures (<see cref="LaterMedianMs"/> and the like): a
    /// tenth of a run of known length, the way the graphics floor's figures leave out start-up and first
    /// compiles; none when the length is not known.</summary>
    public long SkipFrames { get; init; }

    private const int BlockCount = 64;
    private readonly long[] _blocks = new long[BlockCount];
    // The physics library's part of each block, so ours is known over the same frames.
    private readonly long[] _solverBlocks = new long[BlockCount];
    private int _blockSize = 1, _blocksUsed, _inBlock;
    private long _allocated;

    public int Frames => _frames;

    /// <summary>What the physics library allocated inside its steps over the run (see
    /// <see cref="Physics2D.SolverAllocatedBytes"/>): part of the allocation figures, and none of ours.</summary>
    public long SolverAllocatedBytes { get; internal set; }

    /// <summary>Milliseconds from the process starting to the end of the first frame drawn, a loading screen's
    /// when one came first (NaN when unknown).</summary>
    public double FirstFrameMs { get; internal set; } = double.NaN;

    /// <summary>Milliseconds from the process starting to the end of the game's own first frame, the scene it
    /// started in (the same as <see cref="FirstFrameMs"/> without a loading screen).</summary>
    public double FirstSceneFrameMs { get; internal set; } = double.NaN;

    /// <summary>Frames of the loading screen before the game's first; not among <see cref="Frames"/>.</summary>
    public int LoadingFrames { get; internal set; }

    private long _drawFrames, _sprites, _texts, _binds, _drawCalls, _uploads;
    private double _pixels, _windowPixels;

    /// <summary>Adds what painting a frame took (window runs only).</summary>
    internal void AddDraw(in DrawStats d)
    {
        _drawFrames++;
        _sprites += d.Sprites;
        _texts += d.Texts;
        _binds += d.TextureBinds;
        _drawCalls += d.DrawCalls;
        _uploads += d.TextureUploads;
        _pixels += d.PixelsCovered;
        _windowPixels += d.WindowPixelsCovered;
    }

    private double PerDrawFrame(double sum) => _drawFrames == 0 ? 0 : Math.Round(sum / _drawFrames, 1);

    /// <summary>Adds a frame: its work time, what it allocated, and how much of that the physics library
    /// allocated inside its steps.</summary>
    internal void Add(double workMs, long allocatedBytes, long solverBytes = 0)
    {
        _frames++;
        _all.Add(workMs);
        if (_frames > SkipFrames) _later.Add(workMs);

        _allocated += allocatedBytes;
        if (_inBlock == _blockSize)
        {
            if (_blocksUsed == BlockCount - 1) Merge();
            _blocksUsed++;
            _inBlock = 0;
        }
        _blocks[_blocksUsed] += allocatedBytes;
        _solverBlocks[_blocksUsed] += solverBytes;
        _inBlock++;
    }

    // The last block is the one being filled; the full ones before it are merged in pairs.
    private void Merge()
    {
        int full = _blocksUsed;
        Merge(_blocks, full);
        Merge(_solverBlocks, full);
        _blocksUsed = (full + 1) / 2 - 1;
        _blockSize *= 2;
    }

    private static void Merge(long[] blocks, int full)
    {
        for (int i = 0; i < (full + 1) / 2; i++) blocks[i] = blocks[2 * i] + (2 * i + 1 <= full ? blocks[2 * i + 1] : 0);
        Array.Clear(blocks, (full + 1) / 2, BlockCount - (full + 1) / 2);
    }

    public double MeanMs => _all.MeanMs;
    public double MedianMs => _all.Percentile(50);
    public double P99Ms => _all.Percentile(99);
    public double MaxMs => _all.MaxMs;

    /// <summary>The frame time that <paramref name="p"/> % of the frames took at most (within 1 %; never above the
    /// longest frame).</summary>
    public double Percentile(double p) => _all.Percentile(p);

    public double LaterMeanMs => _later.MeanMs;
    public double LaterMedianMs => _later.Percentile(50);
    public double LaterP99Ms => _later.Percentile(99);

    private sealed class Histogram
    {
        // Buckets from 1 us to about 100 s, each 1 % wider than the one before.
        private const double Smallest = 0.001;
        private const double Ratio = 1.01;
        private static readonly double LogRatio = Math.Log(Ratio);
        private const int BucketCount = 1860;
        private readonly int[] _buckets = new int[BucketCount];
        private double _sumMs;
        private long _count;

        public double MaxMs { get; private set; }
        public double MeanMs => _count == 0 ? 0 : _sumMs / _count;

        public void Add(double ms)
        {
            _count++;
            _sumMs += ms;
            if (ms > MaxMs) MaxMs = ms;
            _buckets[Bucket(ms)]++;
        }

        public double Percentile(double p)
        {
            if (_count == 0) return 0;
            long rank = Math.Clamp((long)Math.Ceiling(p / 100.0 * _count), 1, _count);
            long seen = 0;
            for (int b = 0; b < BucketCount; b++)
            {
                seen += _buckets[b];
                if (seen >= rank) return Math.Min(BucketMs(b), MaxMs);
            }
            return MaxMs;
        }

        private static int Bucket(double ms)
        {
            if (!(ms > Smallest)) return 0;
            int b = (int)(Math.Log(ms / Smallest) / LogRatio) + 1;
            return Math.Min(b, BucketCount - 1);
        }

        // The middle of a bucket, geometrically.
        private static double BucketMs(int b) => b == 0 ? Smallest : Smallest * Math.Pow(Ratio, b - 0.5);
    }

    /// <summary>Mean managed bytes allocated per frame, over all frames.</summary>
    public double AllocatedBytesPerFrame => _frames == 0 ? 0 : (double)_allocated / _frames;

    /// <summary>The same, over the later half of the run (after start-up work), to the nearest block of frames.</summary>
    public double SteadyAllocatedBytesPerFrame => Steady(_blocks, AllocatedBytesPerFrame);

    /// <summary>What the physics library allocated inside its steps, per frame over the same later half.</summary>
    public double SteadySolverAllocatedBytesPerFrame => Steady(_solverBlocks, _frames == 0 ? 0 : (double)SolverAllocatedBytes / _frames);

    /// <summary>The steady allocation that is the game's own: all of it but the physics library's.</summary>
    public double SteadyOwnAllocatedBytesPerFrame => SteadyAllocatedBytesPerFrame - SteadySolverAllocatedBytesPerFrame;

    /// <summary>
    /// The game's own allocation that recurs: the median, over the blocks of frames of the later half, of each
    /// block's bytes a frame. Work done once (a picture seen for the first time, a list growing to a new size)
    /// lands in one block and leaves the median alone; anything allocated frame after frame is in all of them.
    /// </summary>
    public double RecurringOwnAllocatedBytesPerFrame
    {
        get
        {
            if (_frames == 0) return 0;
            int blocks = _blocksUsed + 1;
            int from = _frames < 2 ? 0 : blocks / 2;
            Span<double> rates = stackalloc double[BlockCount];
            int n = 0;
            for (int i = from; i < blocks; i++)
            {
                long frames = i == blocks - 1 ? _inBlock : _blockSize;
                if (frames > 0) rates[n++] = (double)(_blocks[i] - _solverBlocks[i]) / frames;
            }
            if (n == 0) return 0;
            rates[..n].Sort();
            return n % 2 == 1 ? rates[n / 2] : (rates[n / 2 - 1] + rates[n / 2]) / 2;
        }
    }

    private double Steady(long[] perBlock, double whole)
    {
        if (_frames < 2) return whole;
        int blocks = _blocksUsed + 1;
        int from = blocks / 2;
        long sum = 0;
        for (int i = from; i < blocks; i++) sum += perBlock[i];
        long frames = (long)(blocks - 1 - from) * _blockSize + _inBlock;
        return frames == 0 ? 0 : (double)sum / frames;
    }

    public void Write(string path, bool headless, int targetFrameRate)
    {
        var json = ToJson(headless, targetFrameRate);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        OutsideFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(json + "\n"));
    }

    // Written field by field: the serializer's reflection over an anonymous object cost a headless run tens of
    // milliseconds at its exit, and a build compiled ahead to native code cannot do it at all.
    internal string ToJson(bool headless, int targetFrameRate)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteBoolean("headless", headless);
            w.WriteNumber("targetFrameRate", targetFrameRate);
            if (double.IsFinite(FirstFrameMs)) w.WriteNumber("firstFrameMs", Math.Round(FirstFrameMs, 1));
            if (double.IsFinite(FirstSceneFrameMs)) w.WriteNumber("firstSceneFrameMs", Math.Round(FirstSceneFrameMs, 1));
            w.WriteNumber("loadingFrames", LoadingFrames);
            w.WriteNumber("meanMs", Math.Round(MeanMs, 4));
            w.WriteNumber("medianMs", Math.Round(MedianMs, 4));
            w.WriteNumber("p99Ms", Math.Round(P99Ms, 4));
            w.WriteNumber("maxMs", Math.Round(MaxMs, 4));
            // The same without the first tenth of a run of known length.
            if (SkipFrames != 0 && _frames > SkipFrames)
            {
                w.WriteStartObject("later");
                w.WriteNumber("skippedFrames", SkipFrames);
                w.WriteNumber("meanMs", Math.Round(LaterMeanMs, 4));
                w.WriteNumber("medianMs", Math.Round(LaterMedianMs, 4));
                w.WriteNumber("p99Ms", Math.Round(LaterP99Ms, 4));
                w.WriteEndObject();
            }
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 1));
            w.WriteNumber("steadyAllocatedBytesPerFrame", Math.Round(SteadyAllocatedBytesPerFrame, 1));
            w.WriteNumber("solverAllocatedBytesPerFrame", Frames == 0 ? 0 : Math.Round((double)SolverAllocatedBytes / Frames, 1));
            // The steady figure split: the physics library's sweeps against tunnelling, and the rest, which is ours.
            w.WriteNumber("steadySolverAllocatedBytesPerFrame", Math.Round(SteadySolverAllocatedBytesPerFrame, 1));
            w.WriteNumber("steadyOwnAllocatedBytesPerFrame", Math.Round(SteadyOwnAllocatedBytesPerFrame, 1));
            w.WriteNumber("recurringOwnAllocatedBytesPerFrame", Math.Round(RecurringOwnAllocatedBytesPerFrame, 1));
            // Means per painted frame; overdraw is the quads' pixels over the picture's.
            if (_drawFrames != 0)
            {
                w.WriteStartObject("draw");
                w.WriteNumber("drawCalls", PerDrawFrame(_drawCalls));
                w.WriteNumber("textureBinds", PerDrawFrame(_binds));
                w.WriteNumber("sprites", PerDrawFrame(_sprites));
                w.WriteNumber("texts", PerDrawFrame(_texts));
                w.WriteNumber("textureUploads", PerDrawFrame(_uploads));
                w.WriteNumber("pixelsCovered", PerDrawFrame(_pixels));
                w.WriteNumber("windowPixelsCovered", PerDrawFrame(_windowPixels));
                w.WriteNumber("overdraw", Math.Round(_pixels / _drawFrames / (LogicalScreen.Width * (double)LogicalScreen.Height), 2));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
