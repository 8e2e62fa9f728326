/*
 * Decodes sequential Huffman JPEGs to RGBA. TryDecode calls Decode, which resets the per-image
 * state and walks the marker segments: ReadFrame sizes the component planes, ReadHuffman and
 * ReadQuant load tables, and ReadScanAndDecode runs the entropy-coded data through DecodeBlock and
 * InverseDct into those planes. WritePixels converts the planes to RGBA once every component has
 * been scanned. A frame header must come before a scan, and a scan's quantisation tables must be
 * defined before it. Helpers return null for success or a reason text, and the first reason ends
 * the decode. TryReadInfo is a separate static header reader that touches no instance state.
 */
namespace ZeroRidge.Engine.Media;

/// <summary>Facts from a JPEG's frame header, read without decoding the image.</summary>
public readonly record struct JpegInfo(int Width, int Height, int Components, bool IsProgressive, bool IsSupportedByStreamingDecoder);

/// <summary>
/// Sequential (baseline) Huffman JPEG decoder that writes RGBA into a buffer the caller owns.
/// One instance keeps its tables, planes and scratch between calls, so a stream of frames of one size
/// decodes without allocating after the first. Frames that carry no Huffman tables (common in
/// Motion-JPEG) use the standard tables. Not thread-safe: one decoder per playing stream.
/// </summary>
public sealed class JpegDecoder
{
    public const int MaxDimension = 8192;
    public const int MaxPixels = 16_777_216;

    // Natural (row-major) position of the k-th coefficient in zigzag order; 16 extra entries absorb
    // a hostile run that overshoots position 63 before it is rejected.
    private static readonly byte[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5,
        12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51,
        58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
        63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63, 63,
    };

    /// <summary>
    /// Decoding table with two paths: Fast answers codes of up to FastBits bits in one lookup,
    /// while MinCode, MaxCode and ValPtr, indexed by code length, serve the longer ones.
    /// </summary>
    private sealed class HuffTable
    {
        public readonly short[] Fast = new short[1 << FastBits];
        public readonly int[] MaxCode = new int[18];
        public readonly int[] MinCode = new int[17];
        public readonly int[] ValPtr = new int[17];
        public readonly byte[] Values = new byte[256];

        /// <summary>Builds the canonical code from 16 length counts; false when the counts overflow the code space.</summary>
        public bool Build(ReadOnlySpan<byte> counts, ReadOnlySpan<byte> values)
        {
            Array.Clear(Fast);
            values.CopyTo(Values);
            int code = 0, k = 0;
            for (int len = 1; len <= 16; len++)
            {
                int n = counts[len - 1];
                ValPtr[len] = k;
                MinCode[len] = code;
                // Only 1 << len codes of this length exist, so three codes of length 1 fail here.
                // The check also keeps the Fast indices below in range.
                if (code + n > 1 << len) return false;
                if (n > 0)
                {
                    if (len <= FastBits)
                    {
                        for (int i = 0; i < n; i++)
                        {
                            int c = code + i;
                            int shift = FastBits - len;
                            int first = c << shift;
                            // Length sits in the high byte and the symbol in the low byte. Since
                            // length is at least 1, an entry of 0 can mean that no short code
                            // matches.
                            short entry = (short)((len << 8) | Values[k + i]);
                            // Every 9-bit pattern that starts with the code gets the same entry.
                            // In the first default table the 2-bit code 00 fills entries 0 to 127
                            // with 0x0200.
                            for (int j = 0; j < 1 << shift; j++) Fast[first + j] = entry;
                        }
                    }
                    code += n;
                    k += n;
                    MaxCode[len] = code - 1;
                }
                else
                {
                    // Codes are never negative, so -1 makes the search in DecodeHuffman pass over
                    // this length.
                    MaxCode[len] = -1;
                }
                // Canonical codes of the next length continue from the last code with a zero bit
                // appended.
                code <<= 1;
            }
            MaxCode[17] = int.MaxValue;
            return true;
        }
    }

    /// <summary>
    /// State of one colour component. ReadFrame sets the geometry, each scan header sets the
    /// Huffman selectors Td and Ta, and Pred carries the running DC value from block to block.
    /// </summary>
    private sealed class Component
    {
        public int Id, H, V, Tq, Td, Ta, Pred;
        public int BlocksW, BlocksH;        // blocks that carry picture data (non-interleaved scan extent)
        public int PlaneW, PlaneH;          // plane covers whole MCUs
        /// <summary>
        /// Grown when too small and never shrunk, so it may be longer than PlaneW * PlaneH; index
        /// it by PlaneW, not by its length.
        /// </summary>
        public byte[] Plane = Array.Empty<byte>();
        /// <summary>
        /// Maps an output column to its plane column, which saves a division per pixel in
        /// WritePixels.
        /// </summary>
        public int[] XMap = Array.Empty<int>();
        public bool Scanned;
    }

    /// <summary>
    /// Gives 512 entries per table. Codes of 10 to 16 bits take the length-by-length search
    /// instead.
    /// </summary>
    private const int FastBits = 9;

    /// <summary>
    /// Shared by all decoder instances, so these tables must not be rebuilt or changed after
    /// construction.
    /// </summary>
    private static readonly HuffTable[] DefaultTables = BuildDefaultTables();

    /// <summary>
    /// Tables in force for the current image. An entry points either at a shared default or at this
    /// decoder's own table; null means that selector has not been defined.
    /// </summary>
    private readonly HuffTable?[] _huff = new HuffTable?[8];      // 0-3 DC, 4-7 AC
    /// <summary>
    /// ReadHuffman builds into these rather than into whatever _huff points at, which keeps the
    /// shared defaults intact.
    /// </summary>
    private readonly HuffTable[] _ownHuff = { new(), new(), new(), new(), new(), new(), new(), new() };
    /// <summary>
    /// Entries stay in the zigzag order of the segment, so they are indexed by k and not by the
    /// natural position.
    /// </summary>
    private readonly ushort[][] _quant = { new ushort[64], new ushort[64], new ushort[64], new ushort[64] };
    private readonly bool[] _quantDefined = new bool[4];
    private readonly Component[] _comps = { new(), new(), new() };
    /// <summary>
    /// Only the first ns entries belong to the current scan; later ones may be left over from an
    /// earlier scan.
    /// </summary>
    private readonly Component[] _scanComps = new Component[3];
    private readonly int[] _block = new int[64];
    private readonly int[] _workspace = new int[64];

    private int _width, _height, _compCount, _hMax, _vMax, _mcusX, _mcusY, _restartInterval;
    private bool _frameSeen, _adobeRgb, _adobeSeen;

    // Entropy bit reader state.
    private uint _bitBuf;
    /// <summary>
    /// _bitCount counts the valid bits at the top of _bitBuf, _padBits the zero bits added after
    /// the data ran out, and _pos is the next unread byte.
    /// </summary>
    private int _bitCount, _padBits, _pos;
    private bool _hitMarker;

    /// <summary>Reads the frame header. False when the bytes are not a JPEG with a readable frame header.</summary>
    public static bool TryReadInfo(ReadOnlySpan<byte> jpeg, out JpegInfo info)
    {
        info = default;
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return false;
        int pos = 2;
        while (pos + 4 <= jpeg.Length)
        {
            // Stricter than Decode, which skips stray bytes between segments; here they make the
            // header unreadable.
            if (jpeg[pos] != 0xFF) return false;
            while (pos < jpeg.Length && jpeg[pos] == 0xFF) pos++;
            if (pos >= jpeg.Length) return false;
            int marker = jpeg[pos++];
            // These markers stand alone, with no length field to skip.
            if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) continue;
            // End of image or start of scan before any frame header means there is no size to
            // report.
            if (marker == 0xD9 || marker == 0xDA || pos + 2 > jpeg.Length) return false;
            int len = (jpeg[pos] << 8) | jpeg[pos + 1];
            if (len < 2 || pos + len > jpeg.Length) return false;
            // C4, C8 and CC lie inside the frame marker range but do not start a frame.
            bool isSof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (isSof)
            {
                // Length field 2, precision 1, height 2, width 2 and component count 1 make 8
                // bytes.
                if (len < 8) return false;
                int precision = jpeg[pos + 2];
                int h = (jpeg[pos + 3] << 8) | jpeg[pos + 4];
                int w = (jpeg[pos + 5] << 8) | jpeg[pos + 6];
                int nf = jpeg[pos + 7];
                if (w == 0 || h == 0 || nf == 0) return false;
                bool sequential = marker == 0xC0 || marker == 0xC1;
                // An unsupported frame still returns true with its size, so callers have to check
                // this flag before using TryDecode. The length test comes before the slice so that
                // the component specs are known to be present.
                bool supported = sequential && precision == 8 && (nf == 1 || nf == 3) && len >= 8 + nf * 3
                                 && SamplingSupported(jpeg.Slice(pos + 8, nf * 3), nf);
                info = new JpegInfo(w, h, nf, marker == 0xC2 || marker == 0xC6 || marker == 0xCA, supported);
                return true;
            }
            pos += len;
        }
        return false;
    }

    /// <summary>
    /// Each component spec is three bytes: id, sampling factors (horizontal in the high nibble,
    /// vertical in the low) and quantisation selector.
    /// </summary>
    private static bool SamplingSupported(ReadOnlySpan<byte> specs, int nf)
    {
        int hMax = 1, vMax = 1;
        for (int i = 0; i < nf; i++)
        {
            int h = specs[i * 3 + 1] >> 4, v = specs[i * 3 + 1] & 15;
            if (h < 1 || h > 4 || v < 1 || v > 4) return false;
            hMax = Math.Max(hMax, h);
            vMax = Math.Max(vMax, v);
        }
        for (int i = 0; i < nf; i++)
        {
            int h = specs[i * 3 + 1] >> 4, v = specs[i * 3 + 1] & 15;
            // Upsampling uses whole-number ratios. Factors 2 and 1 give a ratio of 2, while 3 and
            // 2 would give 1.5 and are refused.
            if (hMax % h != 0 || vMax % v != 0) return false;
        }
        return true;
    }

    /// <summary>
    /// Decodes a sequential JPEG into <paramref name="rgba"/> (Width * Height * 4 bytes, rows top to bottom, alpha 255).
    /// On failure returns false with a short reason; the buffer's content is then undefined.
    /// </summary>
    public bool TryDecode(ReadOnlySpan<byte> jpeg, Span<byte> rgba, out int width, out int height, out string? error)
    {
        width = height = 0;
        error = Decode(jpeg, rgba);
        if (error != null) return false;
        // Copied out only on success; on failure the caller sees 0 by 0.
        width = _width;
        height = _height;
        return true;
    }

    private string? Decode(ReadOnlySpan<byte> data, Span<byte> rgba)
    {
        // Per-image state is reset so that nothing leaks in from the previous frame. Selectors 0
        // and 1 fall back to the default Huffman tables, but quantisation tables have no default
        // and must come with each image.
        for (int i = 0; i < 4; i++)
        {
            _huff[i] = i < 2 ? DefaultTables[i] : null;
            _huff[4 + i] = i < 2 ? DefaultTables[2 + i] : null;
            _quantDefined[i] = false;
        }
        _frameSeen = _adobeSeen = _adobeRgb = false;
        _restartInterval = 0;

        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return "not a JPEG image (no start marker)";
        int pos = 2;
        while (true)
        {
            // Running out of data without an end marker is accepted here; the Scanned check after
            // the loop decides whether the image is complete.
            if (pos >= data.Length) break;
            if (data[pos] != 0xFF)
            {
                // Tolerate stray bytes between segments, as many encoders emit them.
                pos++;
                continue;
            }
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) break;
            int marker = data[pos++];
            if (marker == 0x00 || marker == 0x01 || marker == 0xD8 || (marker >= 0xD0 && marker <= 0xD7)) continue;
            if (marker == 0xD9) break;
            if (pos + 2 > data.Length) return "JPEG data ends inside a segment header";
            int len = (data[pos] << 8) | data[pos + 1];
            if (len < 2 || pos + len > data.Length) return "JPEG segment runs past the end of the data";
            ReadOnlySpan<byte> seg = data.Slice(pos + 2, len - 2);
            // Advanced before the switch, so a scan finds pos at its first entropy-coded byte and
            // can move it on past the data it consumed.
            pos += len;
            string? err;
            switch (marker)
            {
                case 0xC0:
                case 0xC1:
                    err = ReadFrame(seg);
                    break;
                case 0xC2:
                case 0xC6:
                case 0xCA:
                    err = "progressive JPEG is not supported by the streaming decoder";
                    break;
                case 0xC3:
                case 0xC5:
                case 0xC7:
                case 0xC9:
                case 0xCB:
                case 0xCD:
                case 0xCE:
                case 0xCF:
                    err = "lossless, hierarchical or arithmetic-coded JPEG is not supported";
                    break;
                case 0xC4:
                    err = ReadHuffman(seg);
                    break;
                case 0xDB:
                    err = ReadQuant(seg);
                    break;
                case 0xDD:
                    err = seg.Length < 2 ? "bad restart interval segment" : null;
                    // Counted in MCUs; 0 turns restart handling off.
                    if (err == null) _restartInterval = (seg[0] << 8) | seg[1];
                    break;
                case 0xEE:
                    if (seg.Length >= 12 && seg[0] == 'A' && seg[1] == 'd' && seg[2] == 'o' && seg[3] == 'b' && seg[4] == 'e')
                    {
                        _adobeSeen = true;
                        // Byte 11 is the colour transform flag. In a three-component image 0 means
                        // the samples are already RGB.
                        _adobeRgb = seg[11] == 0;
                    }
                    err = null;
                    break;
                case 0xDA:
                    err = ReadScanAndDecode(data, seg, ref pos, rgba.Length);
                    break;
                default:
                    err = null;
                    break;
            }
            if (err != null) return err;
        }

        if (!_frameSeen) return "JPEG has no frame header";
        for (int i = 0; i < _compCount; i++)
            if (!_comps[i].Scanned) return "JPEG data ends before the image is complete";
        if (rgba.Length < _width * _height * 4) return "output buffer is smaller than the image";
        // Conversion waits until now because the components of one image may arrive in separate
        // scans.
        WritePixels(rgba);
        return null;
    }

    private string? ReadFrame(ReadOnlySpan<byte> seg)
    {
        if (_frameSeen) return "JPEG has more than one frame header";
        if (seg.Length < 6) return "bad JPEG frame header";
        if (seg[0] != 8) return "only 8-bit JPEG samples are supported";
        int h = (seg[1] << 8) | seg[2];
        int w = (seg[3] << 8) | seg[4];
        int nf = seg[5];
        if (w == 0 || h == 0) return "JPEG frame has no size";
        // Checked here as well as in ImageDecoder, since this class can be called directly, and
        // before the planes are sized. It also bounds _width * _height * 4 to 67,108,864, which
        // fits an int.
        if (w > MaxDimension || h > MaxDimension || (long)w * h > MaxPixels) return "JPEG image is larger than the allowed size";
        if (nf != 1 && nf != 3) return "only greyscale and three-component JPEGs are supported";
        if (seg.Length < 6 + nf * 3) return "bad JPEG frame header";
        if (!SamplingSupported(seg.Slice(6, nf * 3), nf)) return "unsupported JPEG chroma sampling";
        _width = w;
        _height = h;
        _compCount = nf;
        _hMax = _vMax = 1;
        for (int i = 0; i < nf; i++)
        {
            var c = _comps[i];
            c.Id = seg[6 + i * 3];
            c.H = seg[7 + i * 3] >> 4;
            c.V = seg[7 + i * 3] & 15;
            c.Tq = seg[8 + i * 3];
            c.Scanned = false;
            if (c.Tq > 3) return "bad JPEG quantisation table selector";
            _hMax = Math.Max(_hMax, c.H);
            _vMax = Math.Max(_vMax, c.V);
        }
        // Rounds up to whole MCUs. A width of 100 with _hMax 2 has 16-pixel MCUs, so (100 + 15) /
        // 16 = 7.
        _mcusX = (w + 8 * _hMax - 1) / (8 * _hMax);
        _mcusY = (h + 8 * _vMax - 1) / (8 * _vMax);
        for (int i = 0; i < nf; i++)
        {
            var c = _comps[i];
            c.PlaneW = _mcusX * c.H * 8;
            c.PlaneH = _mcusY * c.V * 8;
            // Rounds up twice, first to samples and then to blocks. For that width of 100, luma
            // with H 2 has 13 blocks and chroma with H 1 has 50 samples in 7 blocks, while the
            // planes are 112 and 56 samples wide.
            c.BlocksW = ((w * c.H + _hMax - 1) / _hMax + 7) / 8;
            c.BlocksH = ((h * c.V + _vMax - 1) / _vMax + 7) / 8;
            int planeSize = c.PlaneW * c.PlaneH;
            // Old samples are left in a reused plane. That is harmless because the decode succeeds
            // only after each component's picture blocks have been overwritten.
            if (c.Plane.Length < planeSize) c.Plane = new byte[planeSize];
            if (c.XMap.Length != w) c.XMap = new int[w];
            int ratio = _hMax / c.H;
            // Refilled for each frame, even at the same width, because the sampling ratio may have
            // changed. With ratio 2, output column 5 reads plane column 2.
            for (int x = 0; x < w; x++) c.XMap[x] = x / ratio;
        }
        // Set last, so a header rejected halfway does not count as a frame.
        _frameSeen = true;
        return null;
    }

    private string? ReadHuffman(ReadOnlySpan<byte> seg)
    {
        int p = 0;
        Span<byte> counts = stackalloc byte[16];
        // One segment may hold several tables, each a selector byte, 16 counts and then the
        // symbols.
        while (p < seg.Length)
        {
            if (p + 17 > seg.Length) return "bad JPEG Huffman table";
            int tc = seg[p] >> 4, th = seg[p] & 15;
            if (tc > 1 || th > 3) return "bad JPEG Huffman table selector";
            int total = 0;
            for (int i = 0; i < 16; i++)
            {
                counts[i] = seg[p + 1 + i];
                total += counts[i];
            }
            p += 17;
            // The limit of 256 matches the Values array that Build copies into.
            if (total > 256 || p + total > seg.Length) return "bad JPEG Huffman table";
            var table = _ownHuff[tc * 4 + th];
            if (!table.Build(counts, seg.Slice(p, total))) return "bad JPEG Huffman table";
            // DC tables land in slots 0 to 3 and AC tables in 4 to 7; class 1 with selector 1 goes
            // to slot 5.
            _huff[tc * 4 + th] = table;
            p += total;
        }
        return null;
    }

    private string? ReadQuant(ReadOnlySpan<byte> seg)
    {
        int p = 0;
        while (p < seg.Length)
        {
            int pq = seg[p] >> 4, tq = seg[p] & 15;
            if (tq > 3 || pq > 1) return "bad JPEG quantisation table";
            p++;
            // Precision 0 stores 64 single bytes, precision 1 stores 64 big-endian 16-bit values.
            int need = pq == 0 ? 64 : 128;
            if (p + need > seg.Length) return "bad JPEG quantisation table";
            var q = _quant[tq];
            for (int i = 0; i < 64; i++)
                q[i] = pq == 0 ? seg[p + i] : (ushort)((seg[p + i * 2] << 8) | seg[p + i * 2 + 1]);
            p += need;
            _quantDefined[tq] = true;
        }
        return null;
    }

    private string? ReadScanAndDecode(ReadOnlySpan<byte> data, ReadOnlySpan<byte> seg, ref int pos, int outputLength)
    {
        if (!_frameSeen) return "JPEG scan comes before the frame header";
        // Checked before any entropy decoding, so a buffer that is too small fails without the
        // work being done.
        if (outputLength < _width * _height * 4) return "output buffer is smaller than the image";
        if (seg.Length < 1) return "bad JPEG scan header";
        int ns = seg[0];
        if (ns < 1 || ns > _compCount || seg.Length < 1 + ns * 2 + 3) return "bad JPEG scan header";
        int blocksPerMcu = 0;
        for (int i = 0; i < ns; i++)
        {
            int id = seg[1 + i * 2];
            Component? found = null;
            for (int j = 0; j < _compCount; j++)
                if (_comps[j].Id == id) found = _comps[j];
            if (found == null) return "JPEG scan names an unknown component";
            found.Td = seg[2 + i * 2] >> 4;
            found.Ta = seg[2 + i * 2] & 15;
            // Selectors are range-checked first, as they index _huff. DecodeBlock relies on both
            // tables being non-null.
            if (found.Td > 3 || found.Ta > 3 || _huff[found.Td] == null || _huff[4 + found.Ta] == null)
                return "JPEG scan uses a missing Huffman table";
            if (!_quantDefined[found.Tq]) return "JPEG scan uses a missing quantisation table";
            _scanComps[i] = found;
            blocksPerMcu += found.H * found.V;
        }
        // The format allows at most 10 blocks in an interleaved MCU. Luma 2x2 with two 1x1 chroma
        // components uses 6.
        if (ns > 1 && blocksPerMcu > 10) return "bad JPEG scan header";
        int ss = seg[1 + ns * 2], se = seg[2 + ns * 2], a = seg[3 + ns * 2];
        // A sequential scan carries all coefficients, 0 to 63, at full precision in one pass.
        if (ss != 0 || se != 63 || a != 0) return "JPEG scan is not sequential";

        _pos = pos;
        ResetBits();
        // DC values are coded as differences, and each scan starts again from 0.
        for (int i = 0; i < ns; i++) _scanComps[i].Pred = 0;

        int mcuCount = 0;
        if (ns == 1)
        {
            // A scan of one component is not interleaved: its MCU is a single block, and it covers
            // only the blocks that hold picture data, not the padding out to whole MCUs.
            var c = _scanComps[0];
            for (int by = 0; by < c.BlocksH; by++)
            for (int bx = 0; bx < c.BlocksW; bx++)
            {
                string? err = Restart(data, ref mcuCount, 1);
                if (err != null) return err;
                err = DecodeBlock(data, c, bx * 8, by * 8);
                if (err != null) return err;
            }
        }
        else
        {
            for (int my = 0; my < _mcusY; my++)
            for (int mx = 0; mx < _mcusX; mx++)
            {
                string? err = Restart(data, ref mcuCount, ns);
                if (err != null) return err;
                for (int i = 0; i < ns; i++)
                {
                    var c = _scanComps[i];
                    for (int v = 0; v < c.V; v++)
                    for (int h = 0; h < c.H; h++)
                    {
                        // Block position in the component's own plane. For mx 1, H 2 and h 1 the
                        // column is (2 + 1) * 8 = 24.
                        err = DecodeBlock(data, c, (mx * c.H + h) * 8, (my * c.V + v) * 8);
                        if (err != null) return err;
                    }
                }
            }
        }
        // Reached only when the whole scan decoded, so Decode can trust the flag as a sign of
        // completeness.
        for (int i = 0; i < ns; i++) _scanComps[i].Scanned = true;

        // Continue parsing at the next marker that is not a restart marker.
        int p = _pos;
        while (p + 1 < data.Length && !(data[p] == 0xFF && data[p + 1] != 0x00 && data[p + 1] != 0xFF && (data[p + 1] < 0xD0 || data[p + 1] > 0xD7)))
            p++;
        // With no further marker, pos moves to the end of the data and the loop in Decode stops.
        pos = p + 1 < data.Length ? p : data.Length;
        return null;
    }

    private string? Restart(ReadOnlySpan<byte> data, ref int mcuCount, int ns)
    {
        // Runs before each MCU, with mcuCount holding the number already decoded. An interval of 4
        // expects a marker before the fifth and ninth MCU, and none before the first.
        if (_restartInterval > 0 && mcuCount > 0 && mcuCount % _restartInterval == 0)
        {
            // Buffered bits are the encoder's byte padding; the marker follows the last data byte.
            while (_pos + 1 < data.Length && !(data[_pos] == 0xFF && data[_pos + 1] != 0x00 && data[_pos + 1] != 0xFF)) _pos++;
            // Any of the eight restart markers is accepted; their cyclic order is not checked.
            if (_pos + 1 >= data.Length || data[_pos + 1] < 0xD0 || data[_pos + 1] > 0xD7) return "JPEG restart marker is missing";
            _pos += 2;
            // Clears _hitMarker as well. Fill had stopped at the restart marker and would
            // otherwise go on supplying zeros.
            ResetBits();
            for (int i = 0; i < ns; i++) _scanComps[i].Pred = 0;
        }
        mcuCount++;
        return null;
    }

    private void ResetBits()
    {
        _bitBuf = 0;
        _bitCount = 0;
        _padBits = 0;
        _hitMarker = false;
    }

    /// <summary>
    /// Tops up the bit buffer from the scan data. It never moves past a marker: once one is met, or
    /// the data ends, it supplies zero bytes and counts them in _padBits.
    /// </summary>
    private void Fill(ReadOnlySpan<byte> data)
    {
        // A byte is added only while there is room for all 8 bits. Afterwards at least 25 bits are
        // held, enough for the longest code (16) or value (15).
        while (_bitCount <= 24)
        {
            int b = 0;
            if (!_hitMarker && _pos < data.Length)
            {
                b = data[_pos];
                if (b == 0xFF)
                {
                    // In entropy-coded data FF 00 stands for a data byte FF, and FF followed by
                    // anything else is a marker. An FF as the very last byte is treated as a
                    // marker too.
                    int next = _pos + 1 < data.Length ? data[_pos + 1] : -1;
                    if (next == 0x00)
                    {
                        _pos += 2;
                    }
                    else
                    {
                        _hitMarker = true;
                        b = 0;
                        _padBits += 8;
                    }
                }
                else
                {
                    _pos++;
                }
            }
            else
            {
                _hitMarker = true;
                _padBits += 8;
            }
            // Places the byte directly below the valid bits. With 5 bits held it is shifted by 19
            // and fills bits 26 to 19.
            _bitBuf |= (uint)b << (24 - _bitCount);
            _bitCount += 8;
        }
    }

    /// <summary>
    /// Returns the next symbol, 0 to 255, and consumes its code, or returns -1 when no code
    /// matches.
    /// </summary>
    private int DecodeHuffman(ReadOnlySpan<byte> data, HuffTable t)
    {
        if (_bitCount < 16) Fill(data);
        // Peeks at the top 9 bits without consuming them. In the first default table, bits
        // starting with 110 find 0x0305: consume 3 bits and return 5.
        int fast = t.Fast[_bitBuf >> (32 - FastBits)];
        if (fast != 0)
        {
            int len = fast >> 8;
            _bitBuf <<= len;
            _bitCount -= len;
            return fast & 0xFF;
        }
        int code16 = (int)(_bitBuf >> 16);
        // No code of up to 9 bits matched, so longer prefixes are tried in turn. The first one not
        // above MaxCode for its length is the code, and its distance from MinCode gives the index
        // into Values.
        for (int len = FastBits + 1; len <= 16; len++)
        {
            int code = code16 >> (16 - len);
            if (code <= t.MaxCode[len])
            {
                int idx = t.ValPtr[len] + code - t.MinCode[len];
                if ((uint)idx > 255) return -1;
                _bitBuf <<= len;
                _bitCount -= len;
                return t.Values[idx];
            }
        }
        return -1;
    }

    private int ReceiveExtend(ReadOnlySpan<byte> data, int s)
    {
        // Needed because C# masks the shift count: a shift by 32 would leave the buffer unchanged
        // rather than give 0.
        if (s == 0) return 0;
        if (_bitCount < s) Fill(data);
        int v = (int)(_bitBuf >> (32 - s));
        _bitBuf <<= s;
        _bitCount -= s;
        // A leading 0 bit marks a negative value. For s = 3, raw 4 to 7 stay as they are and raw 0
        // to 3 become -7 to -4; raw 2 gives 2 - 8 + 1 = -5.
        if (v < 1 << (s - 1)) v += (-1 << s) + 1;
        return v;
    }

    /// <summary>
    /// Decodes one 8x8 block: the DC difference, then run-length coded AC values, dequantised along
    /// the way and passed to InverseDct, which writes at px, py in the component's plane.
    /// </summary>
    private string? DecodeBlock(ReadOnlySpan<byte> data, Component c, int px, int py)
    {
        var block = _block;
        // Only coded coefficients are stored below, so the zeros of skipped runs come from this
        // clear.
        Array.Clear(block);
        var q = _quant[c.Tq];
        int s = DecodeHuffman(data, _huff[c.Td]!);
        if (s < 0 || s > 15) return "JPEG data is corrupt (bad DC code)";
        c.Pred += ReceiveExtend(data, s);
        block[0] = c.Pred * q[0];
        var ac = _huff[4 + c.Ta]!;
        for (int k = 1; k < 64;)
        {
            int rs = DecodeHuffman(data, ac);
            if (rs < 0) return "JPEG data is corrupt (bad AC code)";
            // The high nibble is the count of zeros to skip, the low nibble the bit size of the
            // value. At k = 1, 0x23 skips to k = 3, reads 3 bits and stores at natural position
            // 16.
            int r = rs >> 4;
            s = rs & 15;
            if (s == 0)
            {
                // Size 0 has two meanings: a run of 15 skips 16 zeros, and any other run ends the
                // block with the rest left at zero.
                if (r != 15) break;
                k += 16;
                continue;
            }
            k += r;
            if (k > 63) return "JPEG data is corrupt (coefficient run past the block)";
            block[ZigZag[k]] = ReceiveExtend(data, s) * q[k];
            k++;
        }
        // Padding sits below the real bits, so holding fewer bits than were padded means some
        // padding was consumed as data. Padding that is merely buffered is normal near the end of
        // a scan.
        if (_bitCount < _padBits) return "JPEG data ends early (truncated image)";
        if (px < c.PlaneW && py < c.PlaneH) InverseDct(block, c.Plane, py * c.PlaneW + px, c.PlaneW);
        return null;
    }

    // Fixed-point constants (12 fractional bits) of the separable 8-point inverse DCT.
    private const int K0541 = (int)(0.5411961 * 4096 + 0.5);
    private const int KM1847 = (int)(-1.847759065 * 4096 + 0.5);
    /// <summary>
    /// Adding 0.5 before the cast rounds positive constants to nearest: 0.765366865 * 4096 is about
    /// 3134.94 and becomes 3135.
    /// </summary>
    private const int K0765 = (int)(0.765366865 * 4096 + 0.5);
    private const int K1175 = (int)(1.175875602 * 4096 + 0.5);
    private const int K0298 = (int)(0.298631336 * 4096 + 0.5);
    private const int K2053 = (int)(2.053119869 * 4096 + 0.5);
    private const int K3072 = (int)(3.072711026 * 4096 + 0.5);
    private const int K1501 = (int)(1.501321110 * 4096 + 0.5);
    private const int KM0899 = (int)(-0.899976223 * 4096 + 0.5);
    private const int KM2562 = (int)(-2.562915447 * 4096 + 0.5);
    private const int KM1961 = (int)(-1.961570560 * 4096 + 0.5);
    private const int KM0390 = (int)(-0.390180644 * 4096 + 0.5);

    /// <summary>
    /// Runs the 1-D transform over the columns into _workspace, then over the rows into the plane.
    /// The column pass removes 10 of the 12 fractional bits and so keeps 2 extra bits of precision
    /// for the row pass.
    /// </summary>
    private void InverseDct(int[] blk, byte[] plane, int offset, int stride)
    {
        var ws = _workspace;
        for (int col = 0; col < 8; col++)
        {
            int s0 = blk[col], s1 = blk[8 + col], s2 = blk[16 + col], s3 = blk[24 + col];
            int s4 = blk[32 + col], s5 = blk[40 + col], s6 = blk[48 + col], s7 = blk[56 + col];
            // With only the first coefficient set the column is flat, and s0 << 2 equals what
            // Idct1D would give: (s0 * 4096 + 512) >> 10.
            if ((s1 | s2 | s3 | s4 | s5 | s6 | s7) == 0)
            {
                int dc = s0 << 2;
                for (int r = 0; r < 8; r++) ws[r * 8 + col] = dc;
                continue;
            }
            Idct1D(s0, s1, s2, s3, s4, s5, s6, s7, 512,
                out ws[col], out ws[8 + col], out ws[16 + col], out ws[24 + col],
                out ws[32 + col], out ws[40 + col], out ws[48 + col], out ws[56 + col], 10);
        }
        for (int row = 0; row < 8; row++)
        {
            int b = row * 8;
            // The shift of 17 removes the 12 constant bits, the 2 kept by the column pass and 3
            // for the transform's division by 8. The bias holds one half for rounding plus 128 to
            // recentre the samples. A lone DC of 80 becomes 320 in the workspace, then 10 + 128 =
            // 138.
            Idct1D(ws[b], ws[b + 1], ws[b + 2], ws[b + 3], ws[b + 4], ws[b + 5], ws[b + 6], ws[b + 7], 65536 + (128 << 17),
                out int o0, out int o1, out int o2, out int o3, out int o4, out int o5, out int o6, out int o7, 17);
            int o = offset + row * stride;
            plane[o] = Clamp(o0);
            plane[o + 1] = Clamp(o1);
            plane[o + 2] = Clamp(o2);
            plane[o + 3] = Clamp(o3);
            plane[o + 4] = Clamp(o4);
            plane[o + 5] = Clamp(o5);
            plane[o + 6] = Clamp(o6);
            plane[o + 7] = Clamp(o7);
        }
    }

    private static void Idct1D(int s0, int s1, int s2, int s3, int s4, int s5, int s6, int s7, int bias,
        out int o0, out int o1, out int o2, out int o3, out int o4, out int o5, out int o6, out int o7, int shift)
    {
        // Even inputs s0, s2, s4 and s6 form x0 to x3. The bias goes in here because each output
        // uses exactly one of these terms.
        int p1 = (s2 + s6) * K0541;
        int t2 = p1 + s6 * KM1847;
        int t3 = p1 + s2 * K0765;
        int t0 = (s0 + s4) << 12;
        int t1 = (s0 - s4) << 12;
        int x0 = t0 + t3 + bias, x3 = t0 - t3 + bias, x1 = t1 + t2 + bias, x2 = t1 - t2 + bias;

        // The temporaries are reused for the odd inputs, so this has to come after x0 to x3 are
        // complete.
        t0 = s7; t1 = s5; t2 = s3; t3 = s1;
        int p3 = t0 + t2, p4 = t1 + t3;
        p1 = t0 + t3;
        int p2 = t1 + t2;
        int p5 = (p3 + p4) * K1175;
        t0 *= K0298; t1 *= K2053; t2 *= K3072; t3 *= K1501;
        p1 = p5 + p1 * KM0899;
        p2 = p5 + p2 * KM2562;
        p3 *= KM1961;
        p4 *= KM0390;
        t3 += p1 + p4;
        t2 += p2 + p3;
        t1 += p2 + p4;
        t0 += p1 + p3;

        // Outputs mirror each other: o0 and o7, o1 and o6 and so on share the same even and odd
        // parts and differ only in the sign of the odd one.
        o0 = (x0 + t3) >> shift;
        o7 = (x0 - t3) >> shift;
        o1 = (x1 + t2) >> shift;
        o6 = (x1 - t2) >> shift;
        o2 = (x2 + t1) >> shift;
        o5 = (x2 - t1) >> shift;
        o3 = (x3 + t0) >> shift;
        o4 = (x3 - t0) >> shift;
    }

    /// <summary>
    /// Negative values become large when cast to uint, so a single comparison covers the common
    /// in-range case.
    /// </summary>
    private static byte Clamp(int v) => (uint)v <= 255 ? (byte)v : v < 0 ? (byte)0 : (byte)255;

    private void WritePixels(Span<byte> rgba)
    {
        int w = _width, h = _height;
        // A single component is its own maximum in both directions, whatever its factors, so the
        // plane maps one to one to pixels and XMap is not needed.
        if (_compCount == 1)
        {
            var c = _comps[0];
            for (int y = 0; y < h; y++)
            {
                int src = y * c.PlaneW;
                var row = rgba.Slice(y * w * 4, w * 4);
                for (int x = 0, o = 0; x < w; x++, o += 4)
                {
                    byte l = c.Plane[src + x];
                    row[o] = l;
                    row[o + 1] = l;
                    row[o + 2] = l;
                    row[o + 3] = 255;
                }
            }
            return;
        }

        var c0 = _comps[0];
        var c1 = _comps[1];
        var c2 = _comps[2];
        // An Adobe segment decides when present. Without one, component ids spelling R, G, B mark
        // RGB, and anything else is taken as YCbCr.
        bool rgb = _adobeSeen ? _adobeRgb : c0.Id == 'R' && c1.Id == 'G' && c2.Id == 'B';
        int r0 = _vMax / c0.V, r1 = _vMax / c1.V, r2 = _vMax / c2.V;
        int[] m0 = c0.XMap, m1 = c1.XMap, m2 = c2.XMap;
        byte[] p0 = c0.Plane, p1 = c1.Plane, p2 = c2.Plane;
        for (int y = 0; y < h; y++)
        {
            // Repeats each plane row r times: with a vertical ratio of 2, output row 5 reads plane
            // row 2. PlaneW is the stride because planes are padded to whole MCUs.
            int a0 = y / r0 * c0.PlaneW, a1 = y / r1 * c1.PlaneW, a2 = y / r2 * c2.PlaneW;
            var row = rgba.Slice(y * w * 4, w * 4);
            if (rgb)
            {
                for (int x = 0, o = 0; x < w; x++, o += 4)
                {
                    row[o] = p0[a0 + m0[x]];
                    row[o + 1] = p1[a1 + m1[x]];
                    row[o + 2] = p2[a2 + m2[x]];
                    row[o + 3] = 255;
                }
                continue;
            }
            for (int x = 0, o = 0; x < w; x++, o += 4)
            {
                // Luma in 16.16 fixed point, with 32768 added as one half for rounding. The
                // factors below are scaled by 65536, so 91881 is about 1.402. Y 100 with a stored
                // Cr of 178 gives cr 50 and red 170.
                int yy = (p0[a0 + m0[x]] << 16) + 32768;
                int cb = p1[a1 + m1[x]] - 128;
                int cr = p2[a2 + m2[x]] - 128;
                // Clamping is needed because valid YCbCr triples can fall outside the RGB range.
                row[o] = Clamp((yy + 91881 * cr) >> 16);
                row[o + 1] = Clamp((yy - 22554 * cb - 46802 * cr) >> 16);
                row[o + 2] = Clamp((yy + 116130 * cb) >> 16);
                row[o + 3] = 255;
            }
        }
    }

    private static HuffTable[] BuildDefaultTables()
    {
        // The standard tables that Motion-JPEG frames without their own tables imply.
        ReadOnlySpan<byte> dcLumCounts = new byte[] { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
        ReadOnlySpan<byte> dcChromCounts = new byte[] { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
        // Serves both DC tables; each set of counts adds up to these 12 symbols.
        ReadOnlySpan<byte> dcValues = new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
        ReadOnlySpan<byte> acLumCounts = new byte[] { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
        ReadOnlySpan<byte> acLumValues = new byte[]
        {
            0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
            0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
            0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
            0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
            0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
            0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
            0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
            0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
            0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
            0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
            0xf9, 0xfa,
        };
        // As in the luminance table, the counts must add up to the number of values, here 162.
        // Changing one array without the other shifts symbols to the wrong codes.
        ReadOnlySpan<byte> acChromCounts = new byte[] { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
        ReadOnlySpan<byte> acChromValues = new byte[]
        {
            0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
            0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0,
            0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
            0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
            0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
            0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
            0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5,
            0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3,
            0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
            0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
            0xf9, 0xfa,
        };
        // Decode depends on this order: two DC tables first, then two AC tables, with luminance
        // before chrominance in each pair.
        var tables = new HuffTable[] { new(), new(), new(), new() };
        tables[0].Build(dcLumCounts, dcValues);
        tables[1].Build(dcChromCounts, dcValues);
        tables[2].Build(acLumCounts, acLumValues);
        tables[3].Build(acChromCounts, acChromValues);
        return tables;
    }
}
