using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using SnapLoop.Game.Storage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.IO;

namespace SnapLoop.Game.Beyond;

/// <summary>
/// The best lap of an island's saved track, kept in its own small file beside the saved tracks
/// (<c>TrackGhosts/MAP.ghost</c>): the fingerprint of the track it was driven on, the lap time and
/// the car's pose through the lap. A file is read with every check and refused whole when any
/// fails; one whose fingerprint is not the track's is a lap of another track.
/// </summary>
public static class GhostLapFile
{
    public const string FolderName = "TrackGhosts";
    public const string Extension = ".ghost";

    /// <summary>Enough for a lap of five minutes at the rate the lap is sampled.</summary>
    public const int MaxSamples = 9000;

    private const int Version = 1;
    private const int FingerprintBytes = 32;
    private const int SampleFloats = 8;
    private static ReadOnlySpan<byte> Magic => "SLGH"u8;

    public static string Folder(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Path.Combine(world.DataFolder, FolderName);
    }

    /// <summary>The file of <paramref name="mapName"/>'s ghost, or none when the map name cannot name a file.</summary>
    public static string? PathOf(World world, string mapName)
    {
        var name = mapName + Extension;
        return TrackFile.IsSafeFileName(name) ? Path.Combine(Folder(world), name) : null;
    }

    /// <summary>The fingerprint of a track: the kinds of its pieces in order and where they stand, to the hundredth.</summary>
    public static byte[] Fingerprint(IEnumerable<(string Name, Vector3 Position)> pieces)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var text = new StringBuilder();
        var ic = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var (name, p) in pieces)
        {
            text.Append(name).Append('|')
                .Append(MathF.Round(p.X, 2).ToString("0.00", ic)).Append('|')
                .Append(MathF.Round(p.Y, 2).ToString("0.00", ic)).Append('|')
                .Append(MathF.Round(p.Z, 2).ToString("0.00", ic)).Append('\n');
        }

        return SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>Writes the lap to <paramref name="path"/> through a temporary file, so a kill leaves the old file or the new.</summary>
    public static void Write(string path, GhostLapRecord lap)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(lap);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Version);
            w.Write(lap.Fingerprint);
            w.Write(lap.Seconds);
            w.Write(lap.Count);
            for (var i = 0; i < lap.Count; i++)
            {
                var p = lap.Positions[i];
                var r = lap.Rotations[i];
                w.Write(lap.Times[i]);
                w.Write(p.X);
                w.Write(p.Y);
                w.Write(p.Z);
                w.Write(r.X);
                w.Write(r.Y);
                w.Write(r.Z);
                w.Write(r.W);
            }
        }

        AtomicFile.WriteAllBytes(path, stream.GetBuffer().AsSpan(0, (int)stream.Length));
    }

    /// <summary>Reads a lap, or none when the file is missing or fails a check (size, header, counts, numbers, times in order).</summary>
    public static GhostLapRecord? Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var info = new FileInfo(path);
            var header = Magic.Length + 4 + FingerprintBytes + 4 + 4;
            if (!info.Exists || info.Length < header || info.Length > header + ((long)MaxSamples * SampleFloats * 4))
            {
                return null;
            }

            using var stream = info.OpenRead();
            using var r = new BinaryReader(stream);
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || r.ReadInt32() != Version)
            {
                return null;
            }

            var fingerprint = r.ReadBytes(FingerprintBytes);
            var seconds = r.ReadSingle();
            var count = r.ReadInt32();
            if (!float.IsFinite(seconds) || seconds <= 0f || count < 2 || count > MaxSamples || info.Length != header + ((long)count * SampleFloats * 4))
            {
                return null;
            }

            var lap = new GhostLapRecord(MaxSamples) { Fingerprint = fingerprint, Seconds = seconds, Count = count };
            var before = float.NegativeInfinity;
            for (var i = 0; i < count; i++)
            {
                var t = r.ReadSingle();
                var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(t) || t < before || !float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W) || q.LengthSquared() < 0.5f)
                {
                    return null;
                }

                before = t;
                lap.Times[i] = t;
                lap.Positions[i] = p;
                lap.Rotations[i] = Quaternion.Normalize(q);
            }

            return lap;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Deletes the ghost file, when there is one.</summary>
    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.DebugLogger.LogWarning($"The ghost lap {path} could not be deleted: {e.Message}");
        }
    }
}
