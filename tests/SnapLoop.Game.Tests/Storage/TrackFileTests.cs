/*
 * Pins down the track file format and what the reader accepts, mostly on bytes in memory. OnePiece
 * makes a small sound track, TrackFile.Encode turns it into text, and tests compare that text,
 * read it back, or damage it in one place and expect a refusal. A refusal means TryRead returns
 * false with no data and a reason, while SaveAndLoadTrack.Read throws on the same bytes. The last
 * tests cover the size cap and the file names allowed in the tracks folder.
 */
using System.Text;
using SnapLoop.Game.Storage;

namespace SnapLoop.Game.Tests.Storage;

public sealed class TrackFileTests
{
    /// <summary>
    /// The arguments place the single piece. The one node is given a position and no rotation, so
    /// its rotation is written as four zeros, which the reader accepts for a node though not for a
    /// piece.
    /// </summary>
    private static Data OnePiece(float x, float y, float z, float qx, float qy, float qz, float qw) => new()
    {
        gameObjectList =
        [
            new SavableObject
            {
                name = "Curve_Right",
                transform = new TransformComponent { position = new SavedVector3(new(x, y, z)), rotation = new SavedQuaternion(new(qx, qy, qz, qw)) },
            },
        ],
        nodes = [new TransformComponent { position = new SavedVector3(new(1.5f, 0f, -2f)) }],
    };

    private static Data ReadBytes(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        // The reader's reason doubles as the assertion message, so a failure says why the file was
        // refused.
        Assert.True(TrackFile.TryRead(stream, out var data, out var problem), problem);
        return data;
    }

    [Fact]
    public void The_file_is_laid_out_element_by_element_in_the_records_field_order()
    {
        // GetString keeps a byte order mark as a character, so the exact comparison also shows
        // that none is written, and that nothing follows the closing Data tag.
        var text = Encoding.UTF8.GetString(TrackFile.Encode(OnePiece(4f, 0f, 0.5f, 0f, 0.70710677f, 0f, 0.70710677f)));

        const string expected = """
            <?xml version="1.0" encoding="utf-8"?>
            <Data xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <gameObjectList>
                <SavableObject>
                  <name>Curve_Right</name>
                  <transform>
                    <position>
                      <x>4</x>
                      <y>0</y>
                      <z>0.5</z>
                    </position>
                    <rotation>
                      <x>0</x>
                      <y>0.70710677</y>
                      <z>0</z>
                      <w>0.70710677</w>
                    </rotation>
                  </transform>
                </SavableObject>
              </gameObjectList>
              <nodes>
                <TransformComponent>
                  <position>
                    <x>1.5</x>
                    <y>0</y>
                    <z>-2</z>
                  </position>
                  <rotation>
                    <x>0</x>
                    <y>0</y>
                    <z>0</z>
                    <w>0</w>
                  </rotation>
                </TransformComponent>
              </nodes>
            </Data>
            """;
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// Each value stands beside the shortest text that reads back as the same float, such as
    /// 0.33333334 for one third. Infinities take the XML Schema spelling INF, not the one .NET
    /// prints.
    /// </summary>
    public static TheoryData<float, string> AwkwardFloats => new()
    {
        { 0.70710677f, "0.70710677" },
        { 1E-05f, "1E-05" },
        { -0f, "-0" },
        { 0.1f, "0.1" },
        { 1f / 3f, "0.33333334" },
        { 16777216f, "16777216" },
        { 9999.999f, "9999.999" },
        { float.Epsilon, "1E-45" },
        { 1.1754944E-38f, "1.1754944E-38" },
        { float.MaxValue, "3.4028235E+38" },
        { float.PositiveInfinity, "INF" },
        { float.NegativeInfinity, "-INF" },
        { float.NaN, "NaN" },
    };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void Floats_are_written_in_the_invariant_schema_form_and_read_back_bit_for_bit(float value, string written)
    {
        // Node positions are written for readers of the file and never checked, so any float can stand there.
        var data = new Data { nodes = [new TransformComponent { position = new SavedVector3(new(value, -value, value)) }] };
        var bytes = TrackFile.Encode(data);
        Assert.Contains("<x>" + written + "</x>", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);

        var back = ReadBytes(bytes).nodes.Single().position;
        if (float.IsNaN(value))
        {
            // "NaN" carries no sign or payload: every NaN reads back as the one NaN.
            Assert.True(float.IsNaN(back.x) && float.IsNaN(back.y));
            return;
        }

        // Compared as bits because -0 equals 0 as a float, so a lost sign would go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.x));
        Assert.Equal(BitConverter.SingleToInt32Bits(-value), BitConverter.SingleToInt32Bits(back.y));
    }

    [Fact]
    public void A_piece_reads_back_with_the_same_bits_and_the_same_track_always_writes_the_same_bytes()
    {
        var data = OnePiece(12.000001f, 1E-05f, -7.3f, 0f, 0.70710677f, 0f, 0.70710677f);
        var bytes = TrackFile.Encode(data);
        var back = ReadBytes(bytes);

        var p = back.gameObjectList.Single().transform;
        Assert.Equal((12.000001f, 1E-05f, -7.3f), (p.position.x, p.position.y, p.position.z));
        Assert.Equal((0f, 0.70710677f, 0f, 0.70710677f), (p.rotation.x, p.rotation.y, p.rotation.z, p.rotation.w));
        // Encoding what was read gives the first bytes again, so loading and saving a track does
        // not slowly change it.
        Assert.Equal(bytes, TrackFile.Encode(back));
    }

    [Theory]
    [InlineData("bom")]
    [InlineData("no nodes")]
    [InlineData("empty nodes")]
    [InlineData("comments and unknown elements")]
    public void Readers_accept_a_byte_order_mark_and_a_missing_or_empty_node_list(string variant)
    {
        var text = Encoding.UTF8.GetString(TrackFile.Encode(OnePiece(4f, 0f, 0f, 0f, 0f, 0f, 1f)));
        // The search text includes the two spaces of indent, so the cut begins at the start of the
        // line and leaves no stray blanks.
        var nodesStart = text.IndexOf("  <nodes>", StringComparison.Ordinal);
        var nodesEnd = text.IndexOf("</nodes>", StringComparison.Ordinal) + "</nodes>".Length;
        // Each variant changes the text around one sound piece. The one without nodes also drops
        // the character after the closing tag, the line break, and the last one puts a comment and
        // an unknown element before the list.
        var bytes = variant switch
        {
            "bom" => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)],
            "no nodes" => Encoding.UTF8.GetBytes(text[..nodesStart] + text[(nodesEnd + 1)..]),
            "empty nodes" => Encoding.UTF8.GetBytes(text[..nodesStart] + "  <nodes />" + text[nodesEnd..]),
            _ => Encoding.UTF8.GetBytes(text.Replace("<gameObjectList>", "<!-- mine --><extra>1</extra><gameObjectList>", StringComparison.Ordinal)),
        };

        var data = ReadBytes(bytes);
        Assert.Equal("Curve_Right", data.gameObjectList.Single().name);
    }

    public static TheoryData<string, string> HostileFiles
    {
        get
        {
            // The sound file that most rows start from. Each of them spoils one thing, so a
            // refusal can be put down to that change.
            var good = Encoding.UTF8.GetString(TrackFile.Encode(OnePiece(4f, 0f, 0f, 0f, 0f, 0f, 1f)));
            // Each of the four upper entities repeats the one below it sixteen times, so expanding
            // the last would give 65,536 copies of the first from a few lines of text.
            var laughs = """
                <?xml version="1.0"?>
                <!DOCTYPE Data [
                  <!ENTITY a "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa">
                  <!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">
                  <!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">
                  <!ENTITY d "&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;">
                  <!ENTITY e "&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;">
                ]>
                <Data><gameObjectList><SavableObject><name>&e;</name></SavableObject></gameObjectList></Data>
                """;
            // The entity points to a file on the machine, whose content would end up in the
            // piece's name if it were resolved.
            var outside = """
                <?xml version="1.0"?>
                <!DOCTYPE Data [ <!ENTITY x SYSTEM "file:///etc/passwd"> ]>
                <Data><gameObjectList><SavableObject><name>&x;</name></SavableObject></gameObjectList></Data>
                """;
            // The numeric rows hit the piece alone, since the node has neither an x of 4 nor a w
            // of 1. 1E+30 is a proper float and fails for its range; setting w to 0 leaves a
            // rotation of four zeros, which has no direction.
            return new TheoryData<string, string>
            {
                { "empty", string.Empty },
                { "truncated", good[..(good.Length / 2)] },
                { "wrong root", good.Replace("Data", "Track", StringComparison.Ordinal) },
                { "not xml", "{ \"gameObjectList\": [] }" },
                { "entity expansion", laughs },
                { "outside entity", outside },
                { "no placement", good[..good.IndexOf("<transform>", StringComparison.Ordinal)] + good[(good.IndexOf("</transform>", StringComparison.Ordinal) + "</transform>".Length)..] },
                { "not a number", good.Replace("<x>4</x>", "<x>four</x>", StringComparison.Ordinal) },
                { "off the board", good.Replace("<x>4</x>", "<x>1E+30</x>", StringComparison.Ordinal) },
                { "infinite position", good.Replace("<x>4</x>", "<x>INF</x>", StringComparison.Ordinal) },
                { "no rotation", good.Replace("<w>1</w>", "<w>0</w>", StringComparison.Ordinal) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_file_that_is_not_a_sound_track_is_refused_with_a_reason_and_nothing_thrown(string what, string text)
    {
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(text));
        Assert.False(TrackFile.TryRead(stream, out var data, out var problem), what + " is refused");
        Assert.Null(data);
        Assert.False(string.IsNullOrWhiteSpace(problem));
        // The first attempt has moved the stream forward, so it is rewound to let the second
        // reader see the same bytes.
        stream.Position = 0;
        Assert.Throws<InvalidDataException>(() => SaveAndLoadTrack.Read(stream));
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused_before_it_is_read()
    {
        var path = Path.Combine(Path.GetTempPath(), "snaploop-big-" + Guid.NewGuid().ToString("N") + ".xml");
        try
        {
            using (var f = new FileStream(path, FileMode.CreateNew))
            {
                // Gives the file a length of 50 MB without writing any content.
                f.SetLength(50L * 1024 * 1024);
            }

            Assert.False(TrackFile.TryReadFile(path, out _, out var problem));
            // A file of zero bytes would fail as XML too, so the reason is checked to show that
            // the size was what refused it.
            Assert.Contains("more than", problem, StringComparison.Ordinal);

            // A stream that cannot tell its length is cut off at the cap while it is read.
            var big = Encoding.UTF8.GetBytes("<Data><gameObjectList><SavableObject><name>" + new string('a', TrackFile.MaxBytes + 10) + "</name></SavableObject></gameObjectList></Data>");
            using var unseekable = new UnseekableStream(big);
            Assert.False(TrackFile.TryRead(unseekable, out _, out _));
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so this also works if creating it
            // failed.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Spaces inside a name are fine, as in "Map 1.xml", but a leading space is not. Backslashes
    /// and drive colons are refused on every system, also where they would be legal in a file name,
    /// so a track folder can move between platforms.
    /// </summary>
    [Theory]
    [InlineData("Map 1.xml", true)]
    [InlineData("Map 5.xml", true)]
    [InlineData("../prefs.db", false)]
    [InlineData("..", false)]
    [InlineData("a..xml", false)]
    [InlineData("sub/Map 1.xml", false)]
    [InlineData("sub\\Map 1.xml", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:Map.xml", false)]
    [InlineData("", false)]
    [InlineData(" Map.xml", false)]
    [InlineData("Map\n1.xml", false)]
    public void Only_a_plain_file_name_is_joined_to_the_tracks_folder(string name, bool safe) =>
        Assert.Equal(safe, TrackFile.IsSafeFileName(name));

    /// <summary>
    /// Reading still works through MemoryStream, but asking for the length or position throws. A
    /// reader that relied on either would fail the test with an exception and not merely return
    /// false.
    /// </summary>
    private sealed class UnseekableStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Tells the reader beforehand that Length and Position cannot be used, as with a network
        /// or compressed stream.
        /// </summary>
        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    }
}
