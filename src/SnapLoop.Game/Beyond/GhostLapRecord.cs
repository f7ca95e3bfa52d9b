using System.Numerics;

namespace SnapLoop.Game.Beyond;

/// <summary>One lap of a car: its pose at moments of its lap clock, the track it was driven on and the lap time.</summary>
public sealed class GhostLapRecord(int capacity)
{
    public float[] Times { get; } = new float[capacity];

    public Vector3[] Positions { get; } = new Vector3[capacity];

    public Quaternion[] Rotations { get; } = new Quaternion[capacity];

    public int Count { get; set; }

    public float Seconds { get; set; }

    public byte[] Fingerprint { get; set; } = [];

    public int Capacity => Times.Length;

    /// <summary>Takes the samples, time and fingerprint of <paramref name="other"/>.</summary>
    public void CopyFrom(GhostLapRecord other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var n = Math.Min(other.Count, Capacity);
        Array.Copy(other.Times, Times, n);
        Array.Copy(other.Positions, Positions, n);
        Array.Copy(other.Rotations, Rotations, n);
        Count = n;
        Seconds = other.Seconds;
        Fingerprint = other.Fingerprint;
    }

    /// <summary>The pose at <paramref name="time"/> of the lap clock, between the samples either side; <paramref name="cursor"/> remembers where the last look found it.</summary>
    public void PoseAt(float time, ref int cursor, out Vector3 position, out Quaternion rotation)
    {
        if (Count == 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return;
        }

        cursor = Math.Clamp(cursor, 0, Count - 1);
        while (cursor > 0 && Times[cursor] > time)
        {
            cursor--;
        }

        while (cursor < Count - 1 && Times[cursor + 1] <= time)
        {
            cursor++;
        }

        if (cursor >= Count - 1)
        {
            position = Positions[Count - 1];
            rotation = Rotations[Count - 1];
            return;
        }

        var span = Times[cursor + 1] - Times[cursor];
        var f = span > 0f ? Math.Clamp((time - Times[cursor]) / span, 0f, 1f) : 0f;
        position = Vector3.Lerp(Positions[cursor], Positions[cursor + 1], f);
        rotation = Quaternion.Slerp(Rotations[cursor], Rotations[cursor + 1], f);
    }
}
