/*
 * Tests OggInfo, which reads the facts of an Ogg Vorbis file without decoding sound. The files are
 * put together here: IdHeader and Audio make packets, Page wraps one packet in a page with a valid
 * checksum, and Stream joins the pages. The audio is random bytes, so only page headers and the id
 * header carry meaning. Length comes from the granule position, a running sample count stored in
 * each page.
 */
using System.Buffers.Binary;
using System.Text;
using ZeroRidge.Engine.Media;

namespace ZeroRidge.Engine.Tests.Media;

public class OggInfoTests
{
    /// <summary>
    /// Pages of one logical stream share a serial number, so Page uses this one by default.
    /// </summary>
    private const uint Serial = 0x1234ABCD;

    // Bit-by-bit page checksum, written independently of the reader's table-driven one.
    private static uint Crc(byte[] page)
    {
        // Ogg starts from zero, takes the highest bit first and does not invert the result, unlike
        // the CRC used in PNG. The page's own checksum field must be zero while this runs.
        uint crc = 0;
        foreach (byte b in page)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }

    private static byte[] Page(byte flags, long granule, int sequence, byte[] packet, uint serial = Serial)
    {
        var lacing = new List<byte>();
        int left = packet.Length;
        // A packet's length is stored as a run of 255s and a final smaller value: 3000 becomes
        // eleven 255s and 195, and 510 becomes 255, 255, 0. The closing value is needed even when
        // it is 0. The count has to fit one byte, which limits a packet to 65024 bytes here.
        while (left >= 255)
        {
            lacing.Add(255);
            left -= 255;
        }
        lacing.Add((byte)left);
        var page = new byte[27 + lacing.Count + packet.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), serial);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        packet.CopyTo(page, 27 + lacing.Count);
        // Must come last: the checksum covers the whole page while bytes 22 to 25 are still zero.
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc(page));
        return page;
    }

    /// <summary>
    /// Builds the 30-byte Vorbis identification packet. The version and the maximum and minimum
    /// bitrates stay zero; the last byte holds the framing bit, without which the header is
    /// invalid.
    /// </summary>
    private static byte[] IdHeader(int channels, int rate)
    {
        var p = new byte[30];
        p[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(p, 1);
        p[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(12), rate);
        BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(20), 128000);
        p[28] = 0xB8;
        p[29] = 1;
        return p;
    }

    /// <summary>
    /// The seed makes the bytes repeatable. The length must be at least 7, or the four letters
    /// would not fit after the middle.
    /// </summary>
    private static byte[] Audio(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        // Text that looks like a page start inside audio data must not fool the reader.
        Encoding.ASCII.GetBytes("OggS").CopyTo(data, length / 2);
        return data;
    }

    private static byte[] Stream(params byte[][] pages) => pages.SelectMany(p => p).ToArray();

    private static byte[] TwoSecondStereo(bool withTrailingUnfinishedPage = false)
    {
        var pages = new List<byte[]>
        {
            Page(0x02, 0, 0, IdHeader(2, 44100)),
            Page(0x00, 0, 1, Encoding.ASCII.GetBytes("\u0003vorbis comments")),
            Page(0x00, 44100, 2, Audio(3000, 1)),
            Page(0x04, 88200, 3, Audio(2000, 2)),
        };
        // A granule of -1 means that no packet ends on the page, so it says nothing about the
        // length and the reader must look further back.
        if (withTrailingUnfinishedPage) pages.Add(Page(0x00, -1, 4, Audio(500, 3)));
        return Stream(pages.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Facts_come_from_the_id_header_and_the_last_finished_page(bool trailingUnfinishedPage)
    {
        var info = OggInfo.Read(TwoSecondStereo(trailingUnfinishedPage));

        Assert.Equal(44100, info.SampleRate);
        Assert.Equal(2, info.Channels);
        Assert.Equal(88200, info.TotalSamples);
        Assert.Equal(2.0, info.LengthSeconds, 9);
        Assert.Equal(128000, info.NominalBitrate);
    }

    [Fact]
    public void A_cut_off_file_reports_the_length_up_to_its_last_whole_page()
    {
        var full = TwoSecondStereo();
        // The last page takes 2035 bytes, so losing 100 leaves it incomplete. The page before it
        // ends at sample 44100, which is 1 second.
        var info = OggInfo.Read(full.AsSpan(0, full.Length - 100));
        Assert.Equal(1.0, info.LengthSeconds, 9);
    }

    [Fact]
    public void A_long_file_is_read_from_its_head_and_tail()
    {
        var pages = new List<byte[]> { Page(0x02, 0, 0, IdHeader(1, 22050)) };
        // Each page takes 27 + 16 + 4000 bytes, so the file grows to about 1.6 MB. The last
        // granule is 400 * 1000, or about 18.1 seconds at 22050 Hz.
        for (int i = 1; i <= 400; i++) pages.Add(Page(0x00, i * 1000L, i, Audio(4000, i)));
        string path = Path.Combine(Path.GetTempPath(), $"ogginfo-{Guid.NewGuid()}.ogg");
        File.WriteAllBytes(path, Stream(pages.ToArray()));
        try
        {
            var info = OggInfo.ReadFile(path);
            Assert.Equal(1, info.Channels);
            Assert.Equal(400_000, info.TotalSamples);
            Assert.Equal(400_000 / 22050.0, info.LengthSeconds, 9);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string, byte[]> NotVorbis()
    {
        var badCrc = TwoSecondStereo();
        // Byte 40 lies inside the first page's packet, which starts at 28, and the checksum is not
        // updated to match.
        badCrc[40] ^= 0xFF;
        var opus = new byte[19];
        Encoding.ASCII.GetBytes("OpusHead").CopyTo(opus, 0);
        opus[9] = 2;
        var noFraming = IdHeader(2, 44100);
        // Cleared before Page computes the checksum, so the page itself is valid and only the
        // header's content can be refused. The Opus case works the same way.
        noFraming[29] = 0;
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "a WAV file", WavWriter.Encode16(new short[10], 8000, 1) },
            { "damaged first page", badCrc },
            { "Opus", Stream(Page(0x02, 0, 0, opus), Page(0x04, 48000, 1, Audio(100, 4))) },
            { "bad id header", Stream(Page(0x02, 0, 0, noFraming), Page(0x04, 48000, 1, Audio(100, 5))) },
            { "first page does not begin a stream", Stream(Page(0x00, 0, 0, IdHeader(2, 44100))) },
            { "header page cut", TwoSecondStereo().AsSpan(0, 40).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(NotVorbis))]
    public void Files_that_are_not_ogg_vorbis_fail_with_a_message(string name, byte[] bytes)
    {
        Assert.False(OggInfo.TryRead(bytes, out var info, out var error), name);
        Assert.Null(info);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Throws<MediaFormatException>(() => OggInfo.Read(bytes));
    }
}
