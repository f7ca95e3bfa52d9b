using SnapLoop.Game.Replay;

namespace SnapLoop.Game.Tests.Replay;

public sealed class ReplayTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "snaploop-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData(0, "not a SnapLoop recording")]
    [InlineData(4, "version")]
    [InlineData(-1, "end mark")]
    [InlineData(-5, "claims")]
    public void A_damaged_recording_is_refused_with_one_line(int cut, string said)
    {
        using var stream = new MemoryStream();
        using (var writer = new ReplayWriter(stream, new ReplayHeader { StartScene = "Board" }, null))
        {
            var sample = new Platform.Input.InputSample();
            sample.TypedCharacters.Add('x');
            sample.SetKey(Platform.Input.Key.A, true);
            for (var i = 0; i < 3; i++)
            {
                writer.BeginFrame(1 / 60.0);
                writer.Sample(sample, i);
            }
        }

        var bytes = stream.ToArray();
        Assert.Equal(3, ReplayRecording.Parse(bytes, "ok").FrameCount);
        switch (cut)
        {
            case 0:
                bytes[0] = (byte)'X';
                break;
            case 4:
                bytes[4] = 9;
                break;
            case -1:
                bytes = bytes[..^1];
                break;
            default:
                // A frame count larger than the frames there are.
                var countAt = 8 + BitConverter.ToUInt16(bytes, 6);
                BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, countAt);
                break;
        }

        var e = Assert.Throws<ReplayFormatException>(() => ReplayRecording.Parse(bytes, "bad"));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }
}
