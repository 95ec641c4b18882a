/*
 * Times three packers on the same in-memory tiles and writes the figures to the console and to a
 * JSON file. Run builds the tile sets through Make, then takes every codec as a pair of delegates,
 * one packing a tile to a new array and one unpacking into a shared buffer. Each round packs the
 * whole set before unpacking it, so the two directions are timed apart. The rates go through
 * IdleBench.Summary into a document that IdleBench.Machine starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using K4os.Compression.LZ4;

namespace Dabble.Bench;

/// <summary>
/// The history's tile codec: LZ4 (fast level), Zstandard (level 1) and deflate (fastest, what the
/// history used before) on 64 × 64 RGBA tiles of three kinds — painted (soft dabs over a clear
/// layer), noise, and noise half covered by a stroke — as ratio, MB/s packing and MB/s unpacking,
/// min and median over several rounds.
/// </summary>
static class CodecBench
{
    /// <summary>
    /// A tile is 64 × 64 × 4 = 16,384 bytes, so the 1,024 tiles of a round come to 16 MiB.
    /// </summary>
    const int Side = 64, Bytes = Side * Side * 4, Tiles = 1024, Rounds = 7;

    public static int Run(string output)
    {
        var kinds = new Dictionary<string, byte[][]>
        {
            ["painted"] = Make(Painted),
            ["noise"] = Make(Noise),
            ["noise_half_stroke"] = Make(NoiseHalfStroke),
        };
        // Allocations and the making of compressor objects happen inside the delegates, so they
        // count in the measured times. Each Unpack gets a buffer of exactly one tile.
        var codecs = new (string Name, Func<byte[], byte[]> Pack, Action<byte[], byte[]> Unpack)[]
        {
            ("lz4", Lz4, (p, into) => LZ4Codec.Decode(p, into)),
            ("zstd1", r => new ZstdSharp.Compressor(1).Wrap(r).ToArray(), (p, into) => new ZstdSharp.Decompressor().Unwrap(p, into, 0)),
            ("deflate", Deflate, Inflate),
        };
        var document = IdleBench.Machine();
        Console.WriteLine("kind               codec    ratio   pack MB/s (min/med)   unpack MB/s (min/med)");
        foreach (var (kind, tiles) in kinds)
        {
            var byCodec = new JsonObject();
            foreach (var (name, pack, unpack) in codecs)
            {
                // One rate per round, the first round included, so start-up cost lands in these
                // figures. As they are rates, the minimum is the slowest round.
                var packRates = new List<double>();
                var unpackRates = new List<double>();
                long packedBytes = 0;
                var into = new byte[Bytes];
                for (int round = 0; round < Rounds; round++)
                {
                    var packed = new byte[Tiles][];
                    var t = Stopwatch.StartNew();
                    for (int i = 0; i < Tiles; i++) packed[i] = pack(tiles[i]);
                    // 16 MiB over the elapsed seconds: a round of 0.02 s gives 800 MB/s.
                    packRates.Add(Tiles * (double)Bytes / 1048576 / t.Elapsed.TotalSeconds);
                    t.Restart();
                    for (int i = 0; i < Tiles; i++) unpack(packed[i], into);
                    unpackRates.Add(Tiles * (double)Bytes / 1048576 / t.Elapsed.TotalSeconds);
                    // Every unpack overwrites the same buffer, so after the loop it holds the last
                    // tile, and that is the one compared. The check sits after the clock is read
                    // and costs no measured time.
                    if (!into.AsSpan().SequenceEqual(tiles[^1])) throw new InvalidOperationException(name + " did not round-trip");
                    packedBytes = packed.Sum(p => (long)p.Length);
                }
                // Packed size over raw size, so smaller is better: 4 MiB left of 16 MiB is 0.25.
                double ratio = packedBytes / (double)(Tiles * (long)Bytes);
                byCodec[name] = new JsonObject
                {
                    ["ratio"] = Math.Round(ratio, 4),
                    ["pack_mb_per_s"] = IdleBench.Summary(packRates),
                    ["unpack_mb_per_s"] = IdleBench.Summary(unpackRates),
                };
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{kind,-18} {name,-8} {ratio,6:0.000}   {packRates.Min(),7:0} / {Median(packRates),7:0}     {unpackRates.Min(),7:0} / {Median(unpackRates),7:0}"));
            }
            document[kind] = byCodec;
        }
        File.WriteAllText(output, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine("Wrote " + output);
        return 0;
    }

    /// <summary>
    /// With seven rounds this takes index 3, the fourth smallest; an even count would give the
    /// upper of the two middle values.
    /// </summary>
    static double Median(List<double> v) => v.OrderBy(x => x).ElementAt(v.Count / 2);

    static byte[][] Make(Action<byte[], Random> fill)
    {
        // The fixed seed gives the same tiles on every run, and one generator serves the whole
        // set, so the tiles within it differ.
        var random = new Random(7);
        return Enumerable.Range(0, Tiles).Select(_ =>
        {
            var t = new byte[Bytes];
            fill(t, random);
            return t;
        }).ToArray();
    }

    static void Noise(byte[] t, Random r) => r.NextBytes(t);

    // A few soft round dabs of one colour over clear pixels, as a stroke leaves them.
    static void Painted(byte[] t, Random r)
    {
        for (int d = 0; d < 3; d++)
        {
            float cx = r.Next(Side), cy = r.Next(Side), radius = 5 + r.Next(30);
            byte red = (byte)r.Next(256), green = (byte)r.Next(256), blue = (byte)r.Next(256);
            for (int y = 0; y < Side; y++)
                for (int x = 0; x < Side; x++)
                {
                    float dist = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius;
                    if (dist >= 1) continue;
                    int i = (y * Side + x) * 4;
                    // Alpha falls with the square of the distance: full at the centre, 191 at half
                    // the radius, near 0 at the rim.
                    byte a = (byte)(255 * (1 - dist * dist));
                    // Where dabs overlap, the pixel keeps the colour and alpha of the stronger
                    // one, with no blending.
                    if (a <= t[i + 3]) continue;
                    t[i] = red; t[i + 1] = green; t[i + 2] = blue; t[i + 3] = a;
                }
        }
    }

    static void NoiseHalfStroke(byte[] t, Random r)
    {
        r.NextBytes(t);
        // Half the bytes are the first 2,048 pixels, so rows 0 to 31 become one opaque grey and
        // rows 32 to 63 stay noise.
        for (int i = 0; i < Bytes / 2; i += 4) { t[i] = 26; t[i + 1] = 26; t[i + 2] = 26; t[i + 3] = 255; }
    }

    static byte[] Lz4(byte[] r)
    {
        // Sized for the worst case, since noise can grow when packed; only the n bytes written are
        // returned.
        var into = new byte[LZ4Codec.MaximumOutputSize(r.Length)];
        int n = LZ4Codec.Encode(r, into, LZ4Level.L00_FAST);
        return into.AsSpan(0, n).ToArray();
    }

    static byte[] Deflate(byte[] r)
    {
        var ms = new MemoryStream();
        // The stream must be disposed before ToArray, because disposing writes the last compressed
        // block.
        using (var z = new DeflateStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(r);
        return ms.ToArray();
    }

    static void Inflate(byte[] p, byte[] into)
    {
        using var z = new DeflateStream(new MemoryStream(p), CompressionMode.Decompress);
        // A single Read may return fewer bytes than asked for; ReadExactly goes on until the tile
        // is full and throws if the data ends early.
        z.ReadExactly(into);
    }
}
