/*
 * Parses an AVI file into parallel tables of frame offsets and lengths, then serves and decodes
 * frames straight from the file's bytes. Every Open and TryOpen overload ends in the byte-array
 * TryOpen, which calls Parse and then test-decodes frame 0. Parse locates the header, movi and
 * idx1 chunks, reads the stream facts, and fills the tables through ReadIndex or, if that fails,
 * WalkMovi. After opening, the tables stay fixed, and TryDecodeFrame runs one shared decoder over
 * the slice that GetFrameJpeg returns.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;

namespace ZeroRidge.Engine.Media;

/// <summary>
/// A Motion-JPEG AVI held in memory: its facts and each frame's JPEG bytes, decoded on request into a
/// buffer the caller owns. Frames are found through the idx1 index, or by walking the movi list when the
/// index is missing or does not fit the file. Opening decodes the first frame, so a reader that opened
/// can show a picture. One reader serves one player: decoding is not thread-safe.
/// </summary>
public sealed class MjpegAviReader
{
    /// <summary>
    /// 268,435,456 bytes, well below int.MaxValue, so each checked file position can be stored as
    /// an int.
    /// </summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;
    /// <summary>
    /// Keeps FrameBufferSize within an int: 4096 * 4096 * 4 is 67,108,864.
    /// </summary>
    public const int MaxDimension = 4096;
    public const int MaxFrames = 1_000_000;

    /// <summary>
    /// The caller's array itself when opened from bytes, not a copy, so it must not be changed
    /// while the reader is in use.
    /// </summary>
    private readonly byte[] _file;
    /// <summary>
    /// Position of each frame's JPEG data, just past its 8-byte chunk header; entry i pairs with
    /// entry i of _lengths.
    /// </summary>
    private readonly int[] _offsets;
    private readonly int[] _lengths;
    private readonly JpegDecoder _decoder = new();

    private MjpegAviReader(byte[] file, int[] offsets, int[] lengths, int width, int height, double fps, bool hasIndex)
    {
        _file = file;
        _offsets = offsets;
        _lengths = lengths;
        Width = width;
        Height = height;
        FramesPerSecond = fps;
        HasIndex = hasIndex;
    }

    /// <summary>
    /// Starts as the header's width and is replaced by the first JPEG's width during TryOpen,
    /// before the reader is handed out.
    /// </summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    public double FramesPerSecond { get; }
    public int FrameCount => _offsets.Length;
    /// <summary>
    /// Cannot divide by zero, because Parse accepts only rates from 0.1 to 1000.
    /// </summary>
    public double LengthSeconds => FrameCount / FramesPerSecond;

    /// <summary>True when the frames came from the file's idx1 index, false when the movi list was walked.</summary>
    public bool HasIndex { get; }

    /// <summary>Bytes one decoded frame needs: Width * Height * 4.</summary>
    public int FrameBufferSize => Width * Height * 4;

    public static MjpegAviReader Open(string path)
    {
        if (!TryOpen(path, out var reader, out var error)) throw new MediaFormatException(error);
        return reader;
    }

    public static MjpegAviReader Open(byte[] fileBytes)
    {
        if (!TryOpen(fileBytes, out var reader, out var error)) throw new MediaFormatException(error);
        return reader;
    }

    /// <summary>
    /// Adds the file name to parse and decode errors only; read errors from MediaFile already carry
    /// it.
    /// </summary>
    public static bool TryOpen(string path, [NotNullWhen(true)] out MjpegAviReader? reader, out string error)
    {
        reader = null;
        if (!MediaFile.TryReadAll(path, MaxFileBytes, out var bytes, out error)) return false;
        if (TryOpen(bytes, out reader, out error)) return true;
        error = $"{Path.GetFileName(path)}: {error}";
        return false;
    }

    /// <summary>
    /// On failure reader stays null and error holds the reason; it is assigned only after frame 0
    /// has decoded.
    /// </summary>
    public static bool TryOpen(byte[] fileBytes, [NotNullWhen(true)] out MjpegAviReader? reader, out string error)
    {
        reader = null;
        error = Parse(fileBytes, out var parsed);
        if (error.Length > 0) return false;

        var candidate = new MjpegAviReader(fileBytes, parsed.Offsets, parsed.Lengths, parsed.Width, parsed.Height, parsed.Fps, parsed.HasIndex);
        var first = candidate.GetFrameJpeg(0);
        if (!JpegDecoder.TryReadInfo(first, out var info))
        {
            error = "first video frame is not a JPEG image";
            return false;
        }
        // Parse checked the header's size, but the JPEG may state another, so the limit is applied
        // again before a buffer is sized from it.
        if (info.Width > MaxDimension || info.Height > MaxDimension)
        {
            error = $"video frames are {info.Width}x{info.Height}, larger than {MaxDimension}x{MaxDimension}";
            return false;
        }
        // The frames are the truth when a writer put a different size in the header.
        candidate.Width = info.Width;
        candidate.Height = info.Height;
        // Rent may hand back a longer array than asked for, hence the exact slice passed to the
        // decoder; the pixels are discarded, as only success matters here.
        var scratch = ArrayPool<byte>.Shared.Rent(candidate.FrameBufferSize);
        try
        {
            if (!candidate.TryDecodeFrame(0, scratch.AsSpan(0, candidate.FrameBufferSize), out var frameError))
            {
                error = "first video frame cannot be decoded: " + frameError;
                return false;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
        reader = candidate;
        return true;
    }

    /// <summary>The JPEG bytes of frame <paramref name="index"/> (a slice of the file; a dropped frame repeats the previous one).</summary>
    public ReadOnlySpan<byte> GetFrameJpeg(int index)
    {
        // The unsigned cast makes a negative index a huge number, so one comparison covers both
        // ends.
        if ((uint)index >= (uint)_offsets.Length) throw new ArgumentOutOfRangeException(nameof(index));
        return new ReadOnlySpan<byte>(_file, _offsets[index], _lengths[index]);
    }

    /// <summary>Frame shown at <paramref name="seconds"/> from the start, clamped to the first and last frame.</summary>
    public int FrameIndexAt(double seconds)
    {
        // Written as a negated comparison so that NaN also gives frame 0, along with zero and
        // negative times.
        if (!(seconds > 0)) return 0;
        // The small addition stops rounding from showing the previous frame: at 100 fps, 0.29 s
        // multiplies to 28.999999999999996, which would floor to 28 instead of 29.
        double f = Math.Floor(seconds * FramesPerSecond + 1e-9);
        // Compared as a double before the cast, so a huge or infinite time gives the last frame
        // rather than an invalid int.
        return f >= FrameCount ? FrameCount - 1 : (int)f;
    }

    /// <summary>
    /// Decodes frame <paramref name="index"/> into <paramref name="rgba"/> (at least <see cref="FrameBufferSize"/> bytes,
    /// rows top to bottom). Allocates nothing once the first frame has been decoded.
    /// </summary>
    public bool TryDecodeFrame(int index, Span<byte> rgba, out string? error)
    {
        if ((uint)index >= (uint)_offsets.Length)
        {
            error = "frame index is outside the video";
            return false;
        }
        if (rgba.Length < FrameBufferSize)
        {
            error = "frame buffer is smaller than a frame";
            return false;
        }
        if (!_decoder.TryDecode(GetFrameJpeg(index), rgba.Slice(0, FrameBufferSize), out int w, out int h, out error)) return false;
        // A later frame may have its own size; it is rejected because callers lay out rgba by
        // Width and Height. Treat the contents of rgba as unusable whenever the result is false.
        if (w != Width || h != Height)
        {
            error = "frame size differs from the video's size";
            return false;
        }
        return true;
    }

    public void DecodeFrame(int index, Span<byte> rgba)
    {
        if (!TryDecodeFrame(index, rgba, out var error)) throw new MediaFormatException($"video frame {index} cannot be decoded: {error}");
    }

    /// <summary>
    /// Filled only when Parse succeeds; after a failure the arrays are null, so the error must be
    /// checked first.
    /// </summary>
    private struct Parsed
    {
        public int[] Offsets, Lengths;
        public int Width, Height;
        public double Fps;
        public bool HasIndex;
    }

    /// <summary>
    /// Checks its own bounds, so a tag that would run past the end is simply no match.
    /// </summary>
    private static bool IsFourCc(ReadOnlySpan<byte> b, int at, string cc) =>
        at >= 0 && at + 4 <= b.Length && b[at] == cc[0] && b[at + 1] == cc[1] && b[at + 2] == cc[2] && b[at + 3] == cc[3];

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at, 4));

    /// <summary>
    /// Takes the lowest byte first, matching file order: 0x47504A4D gives "MJPG". Bytes outside
    /// printable ASCII become '?', which keeps error messages readable.
    /// </summary>
    private static string FourCcText(uint v)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((v >> (8 * i)) & 0xFF);
            c[i] = ch >= 32 && ch < 127 ? ch : '?';
        }
        return new string(c);
    }

    /// <summary>
    /// Upper-cases first, so a lower-case tag such as "mjpg" is accepted too.
    /// </summary>
    private static bool IsMotionJpeg(uint fourCc)
    {
        string s = FourCcText(fourCc).ToUpperInvariant();
        return s is "MJPG" or "JPEG" or "AVRN" or "DMB1" or "MJLS";
    }

    /// <summary>
    /// Returns a zero-length string on success, otherwise the reason for refusal. It works in three
    /// steps: find the top-level chunks, read the header list, then build the frame tables.
    /// </summary>
    private static string Parse(byte[] fileBytes, out Parsed result)
    {
        result = default;
        ReadOnlySpan<byte> b = fileBytes;
        if (b.Length < 12 || !IsFourCc(b, 0, "RIFF")) return "not an AVI file (no RIFF header)";
        if (!IsFourCc(b, 8, "AVI ")) return "not an AVI file (RIFF form is not AVI)";
        if (b.Length > MaxFileBytes) return "AVI file is larger than allowed";

        // The smaller of the declared and real sizes bounds the scan, so a truncated file can
        // still be searched, and top-level chunks beyond the declared RIFF size are not visited.
        long riffEnd = Math.Min(8L + U32(b, 4), b.Length);
        // -1 means not found; the first chunk of each kind wins.
        int hdrlStart = -1, hdrlEnd = -1, moviStart = -1, moviEnd = -1, idxStart = -1, idxEnd = -1;
        // Kept as a long because a corrupt 32-bit size could push an int position past its range
        // and make it negative.
        long p = 12;
        while (p + 8 <= riffEnd)
        {
            int at = (int)p;
            long size = U32(b, at + 4);
            long dataStart = p + 8;
            // Clipped to the file so that a movi list cut off by truncation still yields its
            // complete frames.
            long dataEnd = Math.Min(dataStart + size, b.Length);
            if (IsFourCc(b, at, "LIST") && dataStart + 4 <= dataEnd)
            {
                if (IsFourCc(b, (int)dataStart, "hdrl") && hdrlStart < 0)
                {
                    hdrlStart = (int)dataStart + 4;
                    hdrlEnd = (int)dataEnd;
                }
                else if (IsFourCc(b, (int)dataStart, "movi") && moviStart < 0)
                {
                    // Points at the 'movi' tag itself, not past it, because ReadIndex measures
                    // offsets from there; WalkMovi gets this plus 4.
                    moviStart = (int)dataStart;
                    moviEnd = (int)dataEnd;
                }
            }
            else if (IsFourCc(b, at, "idx1") && idxStart < 0)
            {
                idxStart = (int)dataStart;
                idxEnd = (int)dataEnd;
            }
            // Chunks are padded to an even length that the size field leaves out: size 5 advances
            // 8 + 5 + 1 = 14 bytes.
            p = dataStart + size + (size & 1);
        }
        if (hdrlStart < 0) return "AVI file has no header list (truncated or not an AVI)";
        if (moviStart < 0) return "AVI file has no movi list (truncated or not an AVI)";

        // Header: main header, then the first video stream's header and format.
        uint usPerFrame = 0, avihWidth = 0, avihHeight = 0;
        int streamIndex = -1, videoStream = -1;
        uint scale = 0, rate = 0, handler = 0, compression = 0;
        int width = 0, height = 0;
        p = hdrlStart;
        while (p + 8 <= hdrlEnd)
        {
            int at = (int)p;
            long size = U32(b, at + 4);
            int dataStart = at + 8;
            // Unlike the movi list, a header chunk that overruns its list is an error. Passing
            // this check also means the int casts below cannot overflow.
            if (dataStart + size > hdrlEnd) return "AVI header is truncated";
            if (IsFourCc(b, at, "avih") && size >= 40)
            {
                usPerFrame = U32(b, dataStart);
                avihWidth = U32(b, dataStart + 32);
                avihHeight = U32(b, dataStart + 36);
            }
            else if (IsFourCc(b, at, "LIST") && size >= 4 && IsFourCc(b, dataStart, "strl"))
            {
                // Counts streams of every type, because the number in a frame chunk's tag is the
                // position among all streams.
                streamIndex++;
                int q = dataStart + 4, end = (int)(dataStart + size);
                bool isVideo = false;
                while (q + 8 <= end)
                {
                    long sub = U32(b, q + 4);
                    int sd = q + 8;
                    if (sd + sub > end) return "AVI stream header is truncated";
                    // Only the first video stream is taken. Its strh must precede its strf, since
                    // isVideo is what lets the format be read.
                    if (IsFourCc(b, q, "strh") && sub >= 32 && videoStream < 0 && IsFourCc(b, sd, "vids"))
                    {
                        isVideo = true;
                        videoStream = streamIndex;
                        handler = U32(b, sd + 4);
                        scale = U32(b, sd + 20);
                        rate = U32(b, sd + 24);
                    }
                    else if (IsFourCc(b, q, "strf") && isVideo && sub >= 20)
                    {
                        width = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(sd + 4, 4));
                        height = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(sd + 8, 4));
                        compression = U32(b, sd + 16);
                    }
                    q = (int)(sd + sub + (sub & 1));
                }
            }
            p = dataStart + size + (size & 1);
        }
        if (videoStream < 0) return "AVI file has no video stream";
        if (videoStream > 99) return "AVI video stream number is out of range";
        // The format's compression code decides when it is non-zero; the stream handler is
        // consulted only when it is zero.
        if (compression != 0 ? !IsMotionJpeg(compression) : !IsMotionJpeg(handler))
            return $"AVI video is '{FourCcText(compression != 0 ? compression : handler)}', not Motion-JPEG";
        // If either dimension is missing, both are taken from the main header, so the two never
        // come from different sources.
        if (width == 0 || height == 0)
        {
            width = (int)Math.Min(avihWidth, int.MaxValue);
            height = (int)Math.Min(avihHeight, int.MaxValue);
        }
        // A negative height marks top-down rows, so only its magnitude counts. int.MinValue has no
        // positive counterpart and Math.Abs would throw, so it becomes 0 and is refused below.
        height = height == int.MinValue ? 0 : Math.Abs(height);
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            return $"AVI video size {width}x{height} is not between 1x1 and {MaxDimension}x{MaxDimension}";

        // Prefers the stream's fraction, e.g. 30000 / 1001 = 29.97 fps, then the main header's
        // frame time, e.g. 40000 µs = 25 fps. With neither, 0 fails the range check.
        double fps = scale > 0 && rate > 0 ? (double)rate / scale : usPerFrame > 0 ? 1_000_000.0 / usPerFrame : 0;
        if (!(fps >= 0.1 && fps <= 1000)) return "AVI frame rate is missing or out of range";

        // Chunk tags begin with the stream number as two ASCII digits, so stream 12 gives '1' and
        // '2'; this is why numbers above 99 are refused earlier.
        byte d0 = (byte)('0' + videoStream / 10), d1 = (byte)('0' + videoStream % 10);
        var offsets = new List<int>();
        var lengths = new List<int>();
        bool hasIndex = idxStart >= 0 && ReadIndex(b, idxStart, idxEnd, moviStart, d0, d1, offsets, lengths);
        if (!hasIndex)
        {
            // ReadIndex may have added entries before it met a bad one, and keeping them would
            // duplicate frames.
            offsets.Clear();
            lengths.Clear();
            WalkMovi(b, moviStart + 4, moviEnd, d0, d1, offsets, lengths);
        }
        if (offsets.Count > MaxFrames) return "AVI file has more frames than allowed";

        // A zero-length chunk is a dropped frame: it repeats the frame before it.
        int firstReal = lengths.FindIndex(l => l > 0);
        if (firstReal < 0) return "AVI file has no video frames";
        // Goes forward so that runs of dropped frames fill from already patched entries. Lengths
        // 0, 0, 50, 0 become 50 throughout: entry 0 borrows the first real frame, entry 1 copies
        // entry 0, and entry 3 copies entry 2.
        for (int i = 0; i < offsets.Count; i++)
        {
            if (lengths[i] > 0) continue;
            int src = i == 0 ? firstReal : i - 1;
            offsets[i] = offsets[src];
            lengths[i] = lengths[src];
        }

        result = new Parsed
        {
            Offsets = offsets.ToArray(),
            Lengths = lengths.ToArray(),
            Width = width,
            Height = height,
            Fps = fps,
            HasIndex = hasIndex,
        };
        return "";
    }

    /// <summary>
    /// Does no bounds check: the caller must ensure four bytes exist at the position. Accepts the
    /// stream's 'dc' and 'db' chunks, so audio and other streams are passed over.
    /// </summary>
    private static bool IsVideoChunk(ReadOnlySpan<byte> b, int at, byte d0, byte d1) =>
        b[at] == d0 && b[at + 1] == d1 && ((b[at + 2] == 'd' && b[at + 3] == 'c') || (b[at + 2] == 'd' && b[at + 3] == 'b'));

    /// <summary>Reads idx1; false when it lists no frames or any entry does not point at a whole video chunk in the file.</summary>
    private static bool ReadIndex(ReadOnlySpan<byte> b, int start, int end, int moviStart, byte d0, byte d1, List<int> offsets, List<int> lengths)
    {
        // Offsets are meant to count from the 'movi' tag, but some writers store file positions.
        long bias = -1;
        Span<long> candidates = stackalloc long[] { moviStart, 0 };
        // Finds the base using the first video entry alone. With 'movi' at 2040 and a chunk at
        // 2044, a stored 4 matches as 2040 + 4, while a stored 2044 normally matches only with
        // base 0.
        for (int e = start; e + 16 <= end; e += 16)
        {
            if (!IsVideoChunk(b, e, d0, d1)) continue;
            long off = U32(b, e + 8);
            foreach (long candidate in candidates)
            {
                long at = candidate + off;
                if (at >= 0 && at + 8 <= b.Length && b.Slice((int)at, 4).SequenceEqual(b.Slice(e, 4)))
                {
                    bias = candidate;
                    break;
                }
            }
            break;
        }
        // Either no entry belongs to the video stream or neither base led to a matching tag.
        if (bias < 0) return false;
        for (int e = start; e + 16 <= end; e += 16)
        {
            if (!IsVideoChunk(b, e, d0, d1)) continue;
            long at = bias + U32(b, e + 8);
            long size = U32(b, e + 12);
            // The bounds test must come first, since it makes the int casts and reads after it
            // valid. One mismatch in position, tag or size rejects the whole index, and the caller
            // walks the movi list instead.
            if (at + 8 + size > b.Length || !b.Slice((int)at, 4).SequenceEqual(b.Slice(e, 4)) || U32(b, (int)at + 4) != size) return false;
            offsets.Add((int)at + 8);
            lengths.Add((int)size);
            // Stops one past the limit, which is enough for Parse to refuse the file without
            // reading the rest; WalkMovi does the same.
            if (offsets.Count > MaxFrames) return true;
        }
        return offsets.Count > 0;
    }

    /// <summary>
    /// Collects video chunks in file order, with start just past the 'movi' tag. Zero-length chunks
    /// are recorded as well, so that dropped frames keep their place in time.
    /// </summary>
    private static void WalkMovi(ReadOnlySpan<byte> b, int start, int end, byte d0, byte d1, List<int> offsets, List<int> lengths)
    {
        long p = start;
        while (p + 8 <= end)
        {
            int at = (int)p;
            long size = U32(b, at + 4);
            if (IsFourCc(b, at, "LIST"))
            {
                // 'rec ' groups: their chunks follow the list type inline.
                p += 12;
                continue;
            }
            // Frames gathered before the cut are kept, so a truncated file plays up to its last
            // whole chunk.
            if (p + 8 + size > end) break; // a chunk cut off by truncation
            if (IsVideoChunk(b, at, d0, d1))
            {
                offsets.Add(at + 8);
                lengths.Add((int)size);
                if (offsets.Count > MaxFrames) return;
            }
            p += 8 + size + (size & 1);
        }
    }
}
