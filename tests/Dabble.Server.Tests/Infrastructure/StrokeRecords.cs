/*
 * Builds the bytes of a stroke recording for tests: each Stroke, Undo or Kind call appends one
 * event to a shared buffer and returns the same builder, and Bytes puts a 13-byte header in front.
 * Events all begin in Event, which also raises the count that the header reports. Nothing is
 * checked, so a declared count may disagree with what follows it.
 */
using System.Buffers.Binary;

namespace Dabble.Server.Tests.Infrastructure;

/// <summary>Stroke records written byte by byte, well formed or not, as a client could send them.</summary>
public sealed class StrokeRecords
{
    private readonly List<byte> events = [];
    private uint count;

    /// <summary>Overrides the event count written in the header.</summary>
    public uint? DeclaredEvents { get; set; }

    public StrokeRecords Stroke(params (int Ms, float X, float Y)[] samples) => Stroke(samples, samples.Length);

    /// <summary>A square-tipped stroke of size 8 on the first layer; <paramref name="declared"/> is the sample count written.</summary>
    public StrokeRecords Stroke((int Ms, float X, float Y)[] samples, long declared)
    {
        Event(1, 40);
        Varint(0);
        events.AddRange([0, 0]);
        Varint(8);
        foreach (var setting in new[] { 1f, 0.25f, 0f }) Single(setting);
        events.AddRange([0, 0, 0, 255]);
        Varint((ulong)declared);
        long x = 0, y = 0;
        foreach (var (ms, sx, sy) in samples)
        {
            // Positions go out in sixteenths, as differences from the sample before, the first
            // from 0,0: an x of 1.5 and then 2 gives the differences 24 and 8.
            long nx = (long)MathF.Round(sx * 16), ny = (long)MathF.Round(sy * 16);
            Varint((ulong)ms);
            Zigzag(nx - x);
            Zigzag(ny - y);
            (x, y) = (nx, ny);
        }
        return this;
    }

    public StrokeRecords Undo()
    {
        Event(2, 500);
        return this;
    }

    public StrokeRecords Kind(byte kind)
    {
        Event(kind, 0);
        return this;
    }

    public byte[] Bytes(int width, int height, byte version = 1)
    {
        var header = new byte[13];
        "DSTK"u8.CopyTo(header);
        header[4] = version;
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(5), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(7), (ushort)height);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(9), DeclaredEvents ?? count);
        return [.. header, .. events];
    }

    private void Event(byte kind, int ms)
    {
        count++;
        events.Add(kind);
        Varint((ulong)ms);
    }

    private void Single(float value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        events.AddRange(bytes);
    }

    /// <summary>
    /// Folds the sign into the lowest bit so that small negative steps stay short: 0, -1, 1, -2
    /// become 0, 1, 2, 3.
    /// </summary>
    private void Zigzag(long value) => Varint((ulong)((value << 1) ^ (value >> 63)));

    /// <summary>
    /// Seven bits a byte, lowest first, the high bit set while more follow: 300 becomes AC 02 in
    /// hex.
    /// </summary>
    private void Varint(ulong value)
    {
        while (value >= 0x80)
        {
            events.Add((byte)(value | 0x80));
            value >>= 7;
        }
        events.Add((byte)value);
    }
}
