using System.Buffers.Binary;
using System.Numerics;
using Dabble.paint;

namespace Dabble.game;

/// <summary>
/// Records a round's drawing for guessers to watch it replayed: every stroke (its layer's place, the
/// brush and smoothing, and the pointer's samples with their times), undo and redo. The record is a
/// small binary format, version 1, little-endian, and not JSON: a 30-minute round holds some hundred
/// thousand samples, which as deltas in sixteenths of a pixel and milliseconds take 3 to 5 bytes each
/// (JSON would take 20 to 30). Layout: "DSTK", the version byte, the canvas width and height (u16
/// each), the event count (u32), then the events, each a kind byte and the milliseconds since the one
/// before (a varint), followed for a stroke (1) by the layer's place (varint), tip and flags (a byte
/// each: eraser, lock x, lock y), size (varint), hardness, spacing and smoothing (f32 each), colour
/// RGBA (4 bytes), the sample count (varint) and the samples, each the milliseconds since the one
/// before (varint) and x, y in sixteenths of a canvas pixel from the one before (zigzag varints);
/// undo (2) and redo (3) carry nothing more. A pointer's pressure would go as one more byte after
/// each sample's position, in a version 2.
/// A sample at the same sixteenth of a pixel as the one before adds nothing and is left out (its
/// time goes to the next). A record that outgrows <see cref="MaxBytes"/> stops growing and is not sent.
/// </summary>
public sealed class StrokeRecorder(Func<double> secondsNow)
{
    /// <summary>The most a record may take; the server refuses larger ones.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    /// <summary>The name of the record in a game's project folder.</summary>
    public const string FileName = "strokes.dstk";

    const int Version = 1;
    const int SubPixels = 16;
    const byte KindStroke = 1, KindUndo = 2, KindRedo = 3;

    readonly List<byte> events = new();
    readonly List<byte> samples = new();
    uint eventCount;
    long lastEventMs, lastSampleMs;
    // The press's time, which is the stroke event's.
    long strokeStartMs;
    long lastX, lastY;
    int sampleCount;
    // The head of the stroke being drawn, written with its samples when it ends.
    byte[]? strokeHead;

    /// <summary>True once the record outgrew <see cref="MaxBytes"/>: it is then not sent.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>A press: the stroke on the layer at this place, with the brush and smoothing of the press.</summary>
    public void Begin(Brush brush, float smoothing, int layerPlace, Vector2 canvasPoint)
    {
        End();
        var head = new List<byte>();
        Varint(head, (ulong)Math.Max(0, layerPlace));
        head.Add((byte)brush.Tip);
        head.Add((byte)((brush.Eraser ? 1 : 0) | (brush.LockX ? 2 : 0) | (brush.LockY ? 4 : 0)));
        Varint(head, (ulong)Math.Max(1, brush.Size));
        Single(head, brush.Hardness);
        Single(head, brush.SpacingShare);
        Single(head, smoothing);
        head.AddRange([Byte(brush.Color.R), Byte(brush.Color.G), Byte(brush.Color.B), Byte(brush.Color.A)]);
        strokeHead = [.. head];
        samples.Clear();
        sampleCount = 0;
        lastX = lastY = 0;
        lastSampleMs = strokeStartMs = Now();
        AddSample(canvasPoint, force: true);
    }

    /// <summary>A pointer sample of the stroke being drawn; nothing when none is.</summary>
    public void Sample(Vector2 canvasPoint)
    {
        if (strokeHead != null) AddSample(canvasPoint, force: false);
    }

    /// <summary>The release: the stroke goes into the record.</summary>
    public void End()
    {
        if (strokeHead is not { } head) return;
        strokeHead = null;
        var stroke = new List<byte>(head.Length + samples.Count + 5);
        stroke.AddRange(head);
        Varint(stroke, (ulong)sampleCount);
        stroke.AddRange(samples);
        AddEvent(KindStroke, strokeStartMs, stroke);
    }

    public void Undo() => AddEvent(KindUndo, Now(), []);

    public void Redo() => AddEvent(KindRedo, Now(), []);

    /// <summary>The record as sent, of a canvas of this size: the header and every event so far, a stroke being drawn ended first.</summary>
    public byte[] ToBytes(int width, int height)
    {
        End();
        var bytes = new byte[13 + events.Count];
        "DSTK"u8.CopyTo(bytes);
        bytes[4] = Version;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(5), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(7), (ushort)height);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(9), eventCount);
        events.CopyTo(bytes, 13);
        return bytes;
    }

    void AddSample(Vector2 point, bool force)
    {
        long x = (long)MathF.Round(point.X * SubPixels), y = (long)MathF.Round(point.Y * SubPixels);
        if (!force && x == lastX && y == lastY) return;
        var now = Now();
        Varint(samples, (ulong)Math.Max(0, now - lastSampleMs));
        Zigzag(samples, x - lastX);
        Zigzag(samples, y - lastY);
        (lastX, lastY, lastSampleMs) = (x, y, now);
        sampleCount++;
    }

    void AddEvent(byte kind, long atMs, List<byte> body)
    {
        End();
        if (Overflowed) return;
        var head = new List<byte> { kind };
        Varint(head, (ulong)Math.Max(0, atMs - lastEventMs));
        if (13 + events.Count + head.Count + body.Count > MaxBytes)
        {
            Overflowed = true;
            return;
        }
        events.AddRange(head);
        events.AddRange(body);
        eventCount++;
        lastEventMs = Math.Max(lastEventMs, atMs);
    }

    long Now() => (long)Math.Round(secondsNow() * 1000);

    static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255), 0, 255);

    static void Single(List<byte> to, float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        foreach (var b in bytes) to.Add(b);
    }

    static void Zigzag(List<byte> to, long value) => Varint(to, (ulong)((value << 1) ^ (value >> 63)));

    static void Varint(List<byte> to, ulong value)
    {
        while (value >= 0x80)
        {
            to.Add((byte)(value | 0x80));
            value >>= 7;
        }
        to.Add((byte)value);
    }
}
