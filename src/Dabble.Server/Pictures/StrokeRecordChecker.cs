using System.Buffers.Binary;
using Dabble.Server.Http;

namespace Dabble.Server.Pictures;

/// <summary>
/// Checks the stroke record a game is uploaded with before it is stored beside the picture: the
/// record is data the guessers' apps replay, never run here, so only its size and shape matter.
/// Version 1, little-endian: "DSTK", the version byte, the canvas width and height (u16 each), the
/// event count (u32), then the events. Each event is a kind byte and the milliseconds since the
/// one before (a varint), followed by:
/// a stroke (1): the layer's place (varint), tip, eraser and axis-lock flags (a byte each), size
/// (varint), hardness, spacing and smoothing (f32 each), colour RGBA (4 bytes, alpha the
/// opacity), the sample count (varint) and the samples, each the milliseconds since the one before
/// (varint) and x, y in sixteenths of a canvas pixel from the one before (zigzag varints);
/// undo (2) and redo (3): nothing more.
/// Every count is checked against the bytes left before anything is read for it.
/// </summary>
internal static class StrokeRecordChecker
{
    public const int Version = 1;

    /// <summary>How far off the canvas a sample may lie, in canvas pixels: a stroke may start outside and come in.</summary>
    public const int Margin = 1024;

    private const int SubPixels = 16;
    private const int HeaderBytes = 13;
    private const byte KindStroke = 1, KindUndo = 2, KindRedo = 3;
    private static readonly byte[] Magic = "DSTK"u8.ToArray();

    /// <summary>Throws a 400 naming the fault when the record is not a version 1 record of a canvas of this size.</summary>
    public static void Check(ReadOnlySpan<byte> record, int width, int height)
    {
        if (record.Length < HeaderBytes || !record[..4].SequenceEqual(Magic))
            throw Refused("it is not a stroke record");
        if (record[4] != Version) throw Refused($"its version {record[4]} is not known (this server reads version {Version})");
        int recordWidth = BinaryPrimitives.ReadUInt16LittleEndian(record[5..]), recordHeight = BinaryPrimitives.ReadUInt16LittleEndian(record[7..]);
        if ((recordWidth, recordHeight) != (width, height))
            throw Refused($"it was drawn on a {recordWidth}x{recordHeight} canvas, but the picture is {width}x{height}");
        var events = BinaryPrimitives.ReadUInt32LittleEndian(record[9..]);
        var reader = new Reader(record[HeaderBytes..]);
        // Each event takes at least two bytes.
        if (events > reader.Left / 2) throw Refused($"it declares {events} events, more than its {record.Length} bytes can hold");

        for (long i = 0; i < events; i++)
        {
            var kind = reader.Byte();
            reader.Varint();
            switch (kind)
            {
                case KindStroke: Stroke(ref reader, width, height); break;
                case KindUndo or KindRedo: break;
                default: throw Refused($"it holds an event of unknown kind {kind}");
            }
        }
        if (reader.Left != 0) throw Refused("it has bytes after its last event");
    }

    private static void Stroke(ref Reader reader, int width, int height)
    {
        reader.Varint();
        if (reader.Byte() is not (0 or 1 or 3)) throw Refused("it holds a brush tip this server does not know");
        reader.Skip(1);
        var size = reader.Varint();
        if (size is < 1 or > Margin) throw Refused($"it holds a brush of size {size}");
        for (int i = 0; i < 3; i++)
            if (!float.IsFinite(reader.Single())) throw Refused("it holds a brush setting that is not a number");
        reader.Skip(4);
        var samples = reader.Varint();
        // Each sample takes at least three bytes.
        if (samples == 0 || samples > reader.Left / 3)
            throw Refused($"a stroke declares {samples} samples, more than the record's bytes can hold");
        long x = 0, y = 0;
        for (long i = 0; i < samples; i++)
        {
            reader.Varint();
            x += reader.Zigzag();
            y += reader.Zigzag();
            if (x < -Margin * SubPixels || y < -Margin * SubPixels || x > (width + Margin) * SubPixels || y > (height + Margin) * SubPixels)
                throw Refused($"a sample lies at ({x / SubPixels}, {y / SubPixels}), far off the {width}x{height} canvas");
        }
    }

    private static ClientError Refused(string why) => new(400, $"The stroke record was refused: {why}.");

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int at;

        public readonly int Left => bytes.Length - at;

        public byte Byte()
        {
            if (Left < 1) throw CutShort();
            return bytes[at++];
        }

        public void Skip(int count)
        {
            if (Left < count) throw CutShort();
            at += count;
        }

        public float Single()
        {
            if (Left < 4) throw CutShort();
            var value = BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]);
            at += 4;
            return value;
        }

        /// <summary>An unsigned LEB128 number of at most 32 bits.</summary>
        public long Varint()
        {
            long value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                var b = Byte();
                value |= (long)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return value <= uint.MaxValue ? value : throw Refused("it holds a number too large");
            }
            throw Refused("it holds a number too large");
        }

        public long Zigzag()
        {
            var raw = Varint();
            return (raw >> 1) ^ -(raw & 1);
        }

        private static ClientError CutShort() => Refused("it is cut short");
    }
}
