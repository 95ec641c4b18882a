/*
 * Checks StrokeRecorder by reading its bytes back with a decoder written out here, and by holding
 * long recordings to the size limit. The recorder takes its clock as a function, so the tests move
 * time by changing a local variable between calls. A stroke is Begin, any number of Sample calls
 * and End; ToBytes then gives the whole record for the canvas size passed in.
 */
using System.Buffers.Binary;
using System.Numerics;
using Dabble.Engine.Core;
using Dabble.game;
using Dabble.paint;
using Xunit;

namespace Dabble.Tests.game;

public sealed class StrokeRecorderTests
{
    sealed record Decoded(int Width, int Height, List<(byte Kind, long AtMs, List<(long AtMs, float X, float Y)> Samples, byte[] Head)> Events);

    /// <summary>Reads a record back as the server reads it: the header, then each event with its absolute time.</summary>
    static Decoded Decode(byte[] bytes)
    {
        // The header is 13 bytes: four of signature, the version at 4, the width at 5 and the
        // height at 7 in two bytes each, and the event count at 9 in four.
        Assert.Equal("DSTK"u8.ToArray(), bytes[..4]);
        Assert.Equal(1, bytes[4]);
        int at = 13;
        // Seven bits a byte, lowest first, with the high bit set while more follow: AC 02 gives 44
        // + 2 * 128 = 300.
        long Varint()
        {
            long value = 0;
            for (int shift = 0; ; shift += 7)
            {
                var b = bytes[at++];
                value |= (long)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return value;
            }
        }
        // Undoes the folding of signed numbers into unsigned ones, where 0, 1, 2, 3 stand for 0,
        // -1, 1, -2.
        long Zigzag()
        {
            var raw = Varint();
            return (raw >> 1) ^ -(raw & 1);
        }
        var events = new List<(byte, long, List<(long, float, float)>, byte[])>();
        long eventMs = 0;
        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(9));
        for (int i = 0; i < count; i++)
        {
            var kind = bytes[at++];
            // An event's time is stored as the gap since the event before it, so the gaps are
            // summed.
            eventMs += Varint();
            var samples = new List<(long, float, float)>();
            byte[] head = [];
            // Kind 1 is a stroke and carries a brush head and samples; undo (2) and redo (3) are a
            // kind and a time alone.
            if (kind == 1)
            {
                int start = at;
                Varint();
                at += 2;
                Varint();
                at += 16;
                head = bytes[start..at];
                var n = Varint();
                // Time starts from the event's own and the place from zero, anew for each stroke.
                // The steps are whole sixteenths of a pixel summed as integers, so no rounding
                // builds up along a stroke.
                long ms = eventMs, x = 0, y = 0;
                for (long s = 0; s < n; s++)
                {
                    ms += Varint();
                    x += Zigzag();
                    y += Zigzag();
                    samples.Add((ms, x / 16f, y / 16f));
                }
            }
            events.Add((kind, eventMs, samples, head));
        }
        // Ending anywhere but on the last byte would mean that a field was read with the wrong
        // length.
        Assert.Equal(bytes.Length, at);
        return new Decoded(BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(5)), BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(7)), events);
    }

    static readonly Brush Pen = Brush.Default with { Size = 12, Tip = BrushTip.HardRound, Color = Color.FromBytes(200, 30, 60, 128) };

    [Fact]
    public void Strokes_undo_and_redo_read_back_with_their_times_places_and_brush_and_a_sample_that_adds_nothing_is_left_out()
    {
        double now = 1.0;
        var recorder = new StrokeRecorder(() => now);
        recorder.Begin(Pen, 0.5f, 2, new Vector2(10.3f, 20.7f));
        now = 1.016;
        recorder.Sample(new Vector2(10.3f, 20.7f));
        now = 1.033;
        recorder.Sample(new Vector2(-5.5f, 300.25f));
        recorder.End();
        now = 4;
        recorder.Undo();
        now = 4.5;
        recorder.Redo();
        now = 5;
        recorder.Begin(Pen with { Eraser = true }, 0, 0, new Vector2(1, 1));

        var record = Decode(recorder.ToBytes(640, 480));

        Assert.Equal((640, 480), (record.Width, record.Height));
        Assert.Equal([(1, 1000), (2, 4000), (3, 4500), (1, 5000)], record.Events.Select(e => ((int)e.Kind, e.AtMs)));
        // Places are rounded to sixteenths: 10.3 * 16 = 164.8 becomes 165, or 10.3125, and 20.7 *
        // 16 = 331.2 becomes 331, or 20.6875. The second place lies on that grid already.
        var first = record.Events[0];
        // The repeated position is gone; its time went to the next sample.
        Assert.Equal([(1000, 10.3125f, 20.6875f), (1033, -5.5f, 300.25f)], first.Samples);
        // Both varints in this head are below 128 and take one byte each, which puts the three
        // floats at 4, 8 and 12 and the colour at 16.
        Assert.Equal([2, (byte)BrushTip.HardRound, 0, 12], first.Head[..4]);
        Assert.Equal((1f, 0.25f, 0.5f), (BitConverter.ToSingle(first.Head, 4), BitConverter.ToSingle(first.Head, 8), BitConverter.ToSingle(first.Head, 12)));
        Assert.Equal([200, 30, 60, 128], first.Head[16..]);
        Assert.Equal(1, record.Events[3].Head[2]);
    }

    [Fact]
    public void Thirty_minutes_of_steady_drawing_at_120_samples_a_second_fit_the_budget()
    {
        double now = 0;
        var recorder = new StrokeRecorder(() => now);
        long samples = 0;
        // Two-second strokes across a 1024 px canvas with a second between them.
        for (int stroke = 0; now < 30 * 60; stroke++)
        {
            var centre = new Vector2(100 + stroke * 37 % 800, 100 + stroke * 53 % 800);
            recorder.Begin(Pen, 0, stroke % 3, centre);
            // 239 samples at 120 a second, then the pause, make just under three seconds a stroke,
            // or about 600 strokes in the half hour.
            for (int i = 1; i < 240; i++)
            {
                now += 1 / 120.0;
                var angle = i * 0.03f + stroke;
                recorder.Sample(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (40 + i * 0.5f));
                samples++;
            }
            recorder.End();
            now += 1;
        }

        var bytes = recorder.ToBytes(1024, 1024);

        Assert.False(recorder.Overflowed);
        Assert.True(bytes.Length <= StrokeRecorder.MaxBytes, $"{bytes.Length} bytes for {samples} samples");
        // The average also carries the header and the brush heads, so a sample itself costs less
        // than the figure.
        Assert.True(bytes.Length / (double)samples < 6, $"{bytes.Length / (double)samples:0.00} bytes a sample");
    }

    [Fact]
    public void A_record_that_outgrows_the_budget_stops_and_says_so()
    {
        double now = 0;
        var recorder = new StrokeRecorder(() => now);
        // The cap ends the loop if the recorder does not overflow, and the assertion below then
        // fails.
        for (int stroke = 0; stroke < 200_000 && !recorder.Overflowed; stroke++)
        {
            recorder.Begin(Pen, 0, 0, new Vector2(0, 0));
            // A step of 500 px is 8,000 sixteenths, 16,000 once folded, which takes two bytes on
            // each axis and fills the budget quickly.
            for (int i = 1; i < 10; i++) recorder.Sample(new Vector2(i * 500, i * 500));
            recorder.End();
            now += 0.001;
        }

        Assert.True(recorder.Overflowed);
        Assert.True(recorder.ToBytes(4096, 4096).Length <= StrokeRecorder.MaxBytes);
    }
}
