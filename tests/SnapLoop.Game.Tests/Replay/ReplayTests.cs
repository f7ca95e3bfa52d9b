/*
 * Checks that recorded play can be repeated exactly, that recording allocates nothing per frame
 * and that damaged recordings are refused. The main test builds and races a loop in one world
 * while a ReplayWriter records it, then feeds the recording to a second world and compares the
 * rows of both preference stores. Board starts the two worlds by the same calls on separate
 * folders, and Rows reads a store once its host is disposed.
 */
using System.Numerics;
using Microsoft.Data.Sqlite;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Replay;
using SnapLoop.Game.Scenarios;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Replay;

[Collection(BoardCollection.Name)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>The fewest pieces that close a loop from the start piece, all on the palette's first page.</summary>
    private static readonly string[] Loop = ["Curve_Right", "Curve_Right", "Straight", "Curve_Right", "Curve_Right"];

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets a folder of its own; the
    /// recorded and replayed stores are subfolders of it.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "snaploop-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(root);

    /// <summary>
    /// Files under the folder have to be closed by now, since an open handle can make the recursive
    /// delete throw.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_recorded_build_and_race_replays_to_the_same_store()
    {
        var file = Path.Combine(root, "game.rec");
        int frames;
        // This scope ends before the file is loaded, which closes both the recording and the first
        // store.
        using (var host = Board(Path.Combine(root, "recorded")))
        using (var stream = new FileStream(file, FileMode.Create, FileAccess.ReadWrite))
        {
            // The writer is given host.Input and then takes its place as the world's input source,
            // so the input has to pass through it to reach the world.
            var writer = new ReplayWriter(stream, new ReplayHeader { Seed = host.World.Random.Seed, StartScene = PlayableBoard.SceneName }, host.Input);
            host.World.InputSource = writer;
            var step = 0;
            void Frame()
            {
                // Uneven steps, as a real window's are: the replay must take each one as it was.
                host.FrameSeconds = step++ % 3 == 0 ? 1 / 45.0 : 1 / 60.0;
                // The frame is opened with the same step the host is about to take, and before
                // Step, so that input sampled during the step belongs to this frame.
                writer.BeginFrame(host.FrameSeconds);
                host.Step();
            }

            // Tests the condition before each frame, so a condition that already holds costs no
            // frame, and gives false if it still fails after limit frames. A condition of constant
            // false therefore runs exactly limit frames. The recorded world is stepped only
            // through here and Frame, because a frame stepped directly would be missing from the
            // recording.
            bool FrameUntil(Func<bool> condition, int limit)
            {
                for (var i = 0; i < limit && !condition(); i++)
                {
                    Frame();
                }

                return condition();
            }

            var gm = host.World.FindObjectOfType<GameManager>()!;
            var list = host.World.FindObjectOfType<PiecesList>()!;
            FrameUntil(() => false, 3);
            foreach (var kind in Loop)
            {
                var icon = list.tempPenal[0].Transform.Find(kind)?.SceneObject.GetComponent<TrackPieceHolder>();
                Assert.NotNull(icon);
                // The open end is the last living, placed piece whose rear snap point is still
                // empty. It is looked up again for each kind because every snapped piece moves it.
                var end = gm.trackPieces.Last(p => p.IsAlive() && !p.isTemporary && p.rearSnapPoint is { isEmpty: true }).rearSnapPoint!;
                var aim = gm.mainCamera!.WorldToScreenPoint(end.AimPoint);
                var to = new Vector2(aim.X, aim.Y);
                // The pointer stays down at the target, because the piece must find its snap point
                // while held. Release is sent only after that connection is seen, and the snap is
                // awaited before the next piece starts.
                host.Input.Drag(icon.GetComponent<RectTransform>()!.ScreenRect.Center, to, steps: 14, release: false);
                Assert.True(FrameUntil(() => host.Input.IsIdle, 40));
                var held = icon.trackPiece!.GetComponent<TrackPiece>()!;
                Assert.True(FrameUntil(() => held.snapPoint.IsAlive(), 30), kind + " connects");
                host.Input.Release(to);
                Assert.True(FrameUntil(held.IsSnapped, 10), kind + " snaps");
            }

            Assert.True(FrameUntil(() => gm.ClosedTrackPanel is { ActiveInHierarchy: true }, 30), "the loop closes");
            var proceed = gm.ClosedTrackPanel!.Transform.Find(PlayableBoard.ContinueButtonName)!;
            FrameUntil(() => false, 2);
            host.Input.Click(proceed.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
            Assert.True(FrameUntil(() => gm.completedTrack, 20), "the track is completed");

            // Laps raced and paid after the build.
            FrameUntil(() => false, 900);
            // Taken from the writer before it finishes, to be compared with the count the loaded
            // file gives.
            frames = writer.FrameCount;
            writer.Finish();
        }

        var recording = ReplayRecording.Load(file);
        Assert.Equal(frames, recording.FrameCount);
        using (var host = Board(Path.Combine(root, "replayed")))
        {
            host.World.InputSource = recording;
            // Runs as many frames as were recorded, each with its recorded step set before Step;
            // one frame more or less could change what is stored.
            for (var i = 0; i < recording.FrameCount; i++)
            {
                host.FrameSeconds = recording.StepOf(i);
                host.Step();
            }
        }

        var recorded = Rows(Path.Combine(root, "recorded"));
        // Guards the comparison below: two empty stores would be equal as well, so at least the
        // coins must have been written.
        Assert.Contains(recorded, r => r.StartsWith("Player_Coins|", StringComparison.Ordinal));
        Assert.Equal(recorded, Rows(Path.Combine(root, "replayed")));
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        // The capacity of 1,048,576 bytes is reserved up front so that growth of the stream itself
        // is not counted as an allocation of the writer.
        using var stream = new MemoryStream(1 << 20);
        using var writer = new ReplayWriter(stream, new ReplayHeader { StartScene = "Board" }, null);
        var sample = new Platform.Input.InputSample { PointerPosition = new Vector2(10, 20), ButtonsHeld = 1 };
        sample.SetKey(Platform.Input.Key.A, true);
        // A hundred frames run first so that one-time costs, such as compiling the methods, fall
        // outside the measured part.
        for (var i = 0; i < 100; i++)
        {
            writer.BeginFrame(1 / 60.0);
            writer.Sample(sample, i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5000; i++)
        {
            writer.BeginFrame(1 / 60.0);
            writer.Sample(sample, i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(stream.Length > 64 * 1024, "the buffer was written out in chunks on the way");
    }

    /// <summary>
    /// The number picks the damage in the switch: 0 and 4 overwrite the byte at that position, -1
    /// drops the last byte, and -5 reaches the default case, which falsifies the frame count. The
    /// text is a part of the message expected for it.
    /// </summary>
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

        // The writer is disposed by now, so what it buffered is in the stream; ToArray works even
        // on a closed MemoryStream.
        var bytes = stream.ToArray();
        // The undamaged bytes must parse first, so that the refusal below can only come from the
        // damage.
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
                // The count sits after 8 fixed bytes and a block whose length is the 16-bit number
                // at offset 6; a length of 40 would put it at offset 48. Its four bytes become
                // 2,147,483,647, far above the three frames written.
                BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, countAt);
                break;
        }

        var e = Assert.Throws<ReplayFormatException>(() => ReplayRecording.Parse(bytes, "bad"));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Prepares a world with the starting pack and the loop's pieces in its store, then loads the
    /// board. The caller sets the input source and disposes the host. Both runs must come through
    /// here, since any difference in the starting store would show up in the compared rows.
    /// </summary>
    private static GameHost Board(string folder)
    {
        var host = new GameHost(new GameHostOptions { DataFolder = folder, UseSqliteStore = true });
        SnapLoopGame.Compose(host.World);
        PlayableBoard.GrantStartingPack(host.World);
        BuildLoopScenario.StockFor(host.World);
        host.World.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        return host;
    }

    /// <summary>
    /// Gives each preference as one line of text, sorted by key so that two stores compare line by
    /// line. The quote function turns every value into SQL literal text, so a NULL column arrives
    /// as the word NULL and GetString can read it.
    /// </summary>
    private static List<string> Rows(string folder)
    {
        // Read-only mode makes a missing database an error instead of creating an empty one.
        // Without pooling the file handle is let go on dispose, which the folder's deletion needs.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "prefs.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, quote(int_value), quote(float_value), quote(text_value) FROM prefs ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add($"{reader.GetString(0)}|{reader.GetInt64(1)}|{reader.GetString(2)}|{reader.GetString(3)}|{reader.GetString(4)}");
        }

        return rows;
    }
}

