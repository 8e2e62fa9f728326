/*
 * Turns an RGBA pixel buffer into a complete baseline JPEG byte array in one pass. Encode writes
 * the headers and tables into a Writer, then walks the image in 8×8 blocks, converts each to
 * YCbCr, and has Block transform, quantise and entropy-code the three planes in turn. The static
 * tables serve two purposes: their bytes go into the header, and the Huffman objects built from
 * them produce the codes, so a decoder reads with the same tables the encoder used. State that
 * lasts across blocks is the Writer's unfinished bits and one DC predictor for each component.
 */
namespace ZeroRidge.Engine;

/// <summary>
/// Baseline JPEG writer (YCbCr at full chroma resolution, the standard Huffman tables): makes video frames and
/// images for tools and tests, and compact snapshots. Alpha is dropped.
/// </summary>
public static class JpegEncoder
{
    /// <summary>
    /// Maps a position in the coded order to its row-major index in a block: entry 2 is 8, the
    /// first column of the second row. Walking from low to high frequency gathers the zeros into
    /// long runs at the end.
    /// </summary>
    static readonly byte[] ZigZag =
    {
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    };

    /// <summary>
    /// Row-major divisors for brightness, used unchanged at quality 50, where the scale is 100.
    /// </summary>
    static readonly byte[] LumaQuant =
    {
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    };

    static readonly byte[] ChromaQuant =
    {
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    };

    /// <summary>
    /// Entry i counts the codes of length i + 1, so here there is one 2-bit code and five 3-bit
    /// codes. The counts must add up to the length of the matching value list, 12 here.
    /// </summary>
    static readonly byte[] DcLumaBits = { 0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0 };
    static readonly byte[] DcChromaBits = { 0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0 };
    static readonly byte[] DcValues = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
    static readonly byte[] AcLumaBits = { 0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d };
    /// <summary>
    /// Symbols in order of code length. The high four bits are the number of zeros skipped and the
    /// low four the bit size of the coefficient that follows; 0x00 ends a block and 0xF0 stands for
    /// sixteen zeros.
    /// </summary>
    static readonly byte[] AcLumaValues =
    {
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
        0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
        0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
        0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    };
    static readonly byte[] AcChromaBits = { 0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77 };
    static readonly byte[] AcChromaValues =
    {
        0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
        0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
        0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
        0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
        0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
        0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
        0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa,
    };

    /// <summary>
    /// Code and bit length looked up by symbol; a symbol missing from the table keeps size 0 and
    /// would write nothing.
    /// </summary>
    sealed class Huffman
    {
        public readonly ushort[] Code = new ushort[256];
        public readonly byte[] Size = new byte[256];
        public Huffman(byte[] bits, byte[] values)
        {
            int code = 0, k = 0;
            // Codes are canonical: they count up within one length and double when moving to the
            // next. For DcLumaBits, value 0 gets 00, values 1 to 5 get 010 to 110, and value 6
            // gets 1110.
            for (int len = 1; len <= 16; len++)
            {
                for (int i = 0; i < bits[len - 1]; i++, k++) { Code[values[k]] = (ushort)code; Size[values[k]] = (byte)len; code++; }
                code <<= 1;
            }
        }
    }

    /// <summary>
    /// Static fields initialise in textual order, so these must stay below the bit and value arrays
    /// they read.
    /// </summary>
    static readonly Huffman DcLuma = new(DcLumaBits, DcValues), DcChroma = new(DcChromaBits, DcValues);
    static readonly Huffman AcLuma = new(AcLumaBits, AcLumaValues), AcChroma = new(AcChromaBits, AcChromaValues);
    static readonly float[] Cosines = BuildCosines();

    /// <summary>
    /// Row u holds the cosine wave of frequency u, scaled so the transform is orthonormal. A flat
    /// block of value v therefore gives a DC coefficient of 8v.
    /// </summary>
    static float[] BuildCosines()
    {
        var c = new float[64];
        for (int u = 0; u < 8; u++)
            for (int x = 0; x < 8; x++)
                c[u * 8 + x] = (float)(Math.Cos((2 * x + 1) * u * Math.PI / 16) * (u == 0 ? Math.Sqrt(0.125) : 0.5));
        return c;
    }

    /// <summary>Encodes RGBA pixels (rows top to bottom) at a quality of 1 (smallest) … 100 (best).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, int quality = 85)
    {
        // The frame header stores each dimension in 16 bits, and an empty image has no blocks to
        // code.
        if (width <= 0 || height <= 0 || width > 65535 || height > 65535) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer is smaller than the image.", nameof(rgba));
        quality = Math.Clamp(quality, 1, 100);
        // Percentage applied to the base tables: quality 85 gives 30, quality 50 gives 100, and
        // quality 1 gives 5000.
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var lq = ScaleTable(LumaQuant, scale);
        var cq = ScaleTable(ChromaQuant, scale);

        // The capacity is only a first guess; the writer grows when it is exceeded.
        var o = new Writer(width * height / 2 + 1024);
        o.Marker(0xD8);
        // JFIF header: the length 16 counts its own two bytes, then come version 1.1, a 1:1 pixel
        // aspect without units, and no thumbnail.
        o.Marker(0xE0); o.U16(16); o.Bytes("JFIF\0"u8); o.Byte(1); o.Byte(1); o.Byte(0); o.U16(1); o.U16(1); o.Byte(0); o.Byte(0);
        o.Marker(0xDB); o.U16(2 + 65 * 2);
        // The file wants the divisors in zigzag order, while lq and cq stay row-major because
        // Block indexes them that way.
        o.Byte(0); for (int i = 0; i < 64; i++) o.Byte(lq[ZigZag[i]]);
        o.Byte(1); for (int i = 0; i < 64; i++) o.Byte(cq[ZigZag[i]]);
        // Frame header: 8 bits a sample, height before width, three components. Each component
        // line gives its id, 1×1 sampling and its quantisation table.
        o.Marker(0xC0); o.U16(17); o.Byte(8); o.U16(height); o.U16(width); o.Byte(3);
        o.Byte(1); o.Byte(0x11); o.Byte(0);
        o.Byte(2); o.Byte(0x11); o.Byte(1);
        o.Byte(3); o.Byte(0x11); o.Byte(1);
        o.Marker(0xC4);
        // Must equal what the four Table calls write: an id, 16 counts and the values for each.
        // That is 2 + 29·2 + 179 + 179 = 418.
        o.U16(2 + (17 + DcValues.Length) * 2 + (17 + AcLumaValues.Length) + (17 + AcChromaValues.Length));
        Table(o, 0x00, DcLumaBits, DcValues); Table(o, 0x10, AcLumaBits, AcLumaValues);
        Table(o, 0x01, DcChromaBits, DcValues); Table(o, 0x11, AcChromaBits, AcChromaValues);
        o.Marker(0xDA); o.U16(12); o.Byte(3);
        // Pairs each component with its tables, DC in the high four bits and AC in the low: Y uses
        // table 0, Cb and Cr table 1.
        o.Byte(1); o.Byte(0x00); o.Byte(2); o.Byte(0x11); o.Byte(3); o.Byte(0x11);
        o.Byte(0); o.Byte(63); o.Byte(0);

        Span<float> y = stackalloc float[64], cb = stackalloc float[64], cr = stackalloc float[64];
        Span<float> tmp = stackalloc float[64];
        Span<int> q = stackalloc int[64];
        // The DC value of the previous block for each component. They run through the whole scan
        // without a reset, since no restart markers are written.
        int py = 0, pcb = 0, pcr = 0;
        for (int by = 0; by < height; by += 8)
            for (int bx = 0; bx < width; bx += 8)
            {
                for (int j = 0; j < 8; j++)
                {
                    // Past the bottom or right edge the last row or column is repeated. With a
                    // width of 10, columns 10 to 15 of the second block copy column 9.
                    int sy = Math.Min(by + j, height - 1);
                    for (int i = 0; i < 8; i++)
                    {
                        int sx = Math.Min(bx + i, width - 1);
                        int p = (sy * width + sx) * 4;
                        float r = rgba[p], g = rgba[p + 1], b = rgba[p + 2];
                        // Subtracting 128 centres brightness on zero. The chroma formulas are
                        // already centred, so they need no offset.
                        y[j * 8 + i] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        cb[j * 8 + i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        cr[j * 8 + i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                }
                // The order Y, Cb, Cr is the interleaving a decoder expects when all components
                // are sampled 1×1.
                Block(o, y, tmp, q, lq, ref py, DcLuma, AcLuma);
                Block(o, cb, tmp, q, cq, ref pcb, DcChroma, AcChroma);
                Block(o, cr, tmp, q, cq, ref pcr, DcChroma, AcChroma);
            }
        // The last partial byte has to be completed before the end marker, which must start on a
        // byte boundary.
        o.Flush();
        o.Marker(0xD9);
        return o.ToArray();
    }

    /// <summary>
    /// Scales with rounding: 16 at scale 30 becomes 530 / 100 = 5. The lower limit of 1 prevents
    /// division by zero at quality 100, where the scale is 0; the upper keeps each entry in one
    /// byte.
    /// </summary>
    static byte[] ScaleTable(byte[] table, int scale)
    {
        var t = new byte[64];
        for (int i = 0; i < 64; i++) t[i] = (byte)Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
        return t;
    }

    static void Table(Writer o, byte id, byte[] bits, byte[] values)
    {
        o.Byte(id);
        foreach (var b in bits) o.Byte(b);
        foreach (var v in values) o.Byte(v);
    }

    /// <summary>
    /// Codes one 8×8 plane: transform, divide by quant, then write the DC difference and the
    /// run-length coded AC values. tmp and q are scratch buffers overwritten here, and pred is
    /// updated for the component's next block.
    /// </summary>
    static void Block(Writer o, Span<float> data, Span<float> tmp, Span<int> q, byte[] quant, ref int pred, Huffman dc, Huffman ac)
    {
        // Separable 2-D DCT: rows, then columns.
        for (int r = 0; r < 8; r++)
            for (int u = 0; u < 8; u++)
            {
                float s = 0f;
                for (int x = 0; x < 8; x++) s += data[r * 8 + x] * Cosines[u * 8 + x];
                tmp[r * 8 + u] = s;
            }
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float s = 0f;
                for (int yy = 0; yy < 8; yy++) s += tmp[yy * 8 + u] * Cosines[v * 8 + yy];
                q[v * 8 + u] = (int)MathF.Round(s / quant[v * 8 + u]);
            }

        // Neighbouring blocks have similar averages, so coding the change from the last one takes
        // fewer bits.
        int diff = q[0] - pred;
        pred = q[0];
        int cat = Category(diff);
        o.Bits(dc.Code[cat], dc.Size[cat]);
        if (cat > 0) o.Bits(Amplitude(diff, cat), cat);

        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            int c = q[ZigZag[k]];
            if (c == 0) { run++; continue; }
            // A symbol can hold at most 15 zeros. A run of 20 before a value writes one 0xF0 and
            // leaves 4; this waits for a nonzero value because trailing zeros need only the end
            // symbol.
            while (run > 15) { o.Bits(ac.Code[0xF0], ac.Size[0xF0]); run -= 16; }
            int size = Category(c);
            // Three zeros followed by -5 give size 3 and symbol 0x33, then the amplitude bits 010.
            int sym = (run << 4) | size;
            o.Bits(ac.Code[sym], ac.Size[sym]);
            o.Bits(Amplitude(c, size), size);
            run = 0;
        }
        // Ends the block early when zeros remain; if coefficient 63 is nonzero, the decoder
        // already knows the block is full.
        if (run > 0) o.Bits(ac.Code[0x00], ac.Size[0x00]);
    }

    /// <summary>
    /// Number of bits in the magnitude: 0 gives 0, 1 gives 1, 5 gives 3. The cap of 11 is the
    /// highest symbol in DcValues.
    /// </summary>
    static int Category(int v)
    {
        v = Math.Abs(v);
        int n = 0;
        while (v > 0) { n++; v >>= 1; }
        return Math.Min(n, 11);
    }

    /// <summary>
    /// Negative values are stored as the inverted bits of their magnitude, so a leading 0 marks
    /// them: -5 in 3 bits is -6 &amp; 7 = 2.
    /// </summary>
    static int Amplitude(int v, int size) => v >= 0 ? v : (v - 1) & ((1 << size) - 1);

    sealed class Writer
    {
        byte[] buf;
        int len;
        /// <summary>
        /// Only the low bitCount bits are still pending; older ones above them have been written
        /// and are ignored.
        /// </summary>
        uint bits;
        int bitCount;
        public Writer(int capacity) { buf = new byte[Math.Max(1024, capacity)]; }

        public void Byte(int b)
        {
            if (len == buf.Length) Array.Resize(ref buf, buf.Length * 2);
            buf[len++] = (byte)b;
        }
        public void Bytes(ReadOnlySpan<byte> b) { foreach (var x in b) Byte(x); }
        public void U16(int v) { Byte(v >> 8); Byte(v & 0xFF); }
        /// <summary>
        /// Written without stuffing and past the bit buffer, so no bits may be pending.
        /// </summary>
        public void Marker(int m) { Byte(0xFF); Byte(m); }

        public void Bits(int value, int count)
        {
            // At most 7 bits wait between calls and a code is at most 16 long, so 32 bits are
            // enough.
            bits = (bits << count) | (uint)(value & ((1 << count) - 1));
            bitCount += count;
            while (bitCount >= 8)
            {
                int b = (int)(bits >> (bitCount - 8)) & 0xFF;
                Byte(b);
                // Inside coded data a 0xFF must be followed by 0, or a decoder would take it for a
                // marker.
                if (b == 0xFF) Byte(0);
                bitCount -= 8;
            }
        }

        public void Flush()
        {
            // Fills the byte with ones, as JPEG requires: 3 pending bits get five more. With none
            // pending nothing is added.
            if (bitCount > 0) Bits((1 << (8 - bitCount)) - 1, 8 - bitCount);
        }

        public byte[] ToArray() => buf.AsSpan(0, len).ToArray();
    }
}
