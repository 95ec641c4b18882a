using System.Diagnostics;
using Dabble.Engine.Core;
using Dabble.Engine.Gpu;

namespace Dabble.Testing;

/// <summary>Files that are not what their names say: links, named pipes, cut and lying pictures.</summary>
public static class HostileFiles
{
    /// <summary>A real PNG of width × height in one colour.</summary>
    public static byte[] Png(int width, int height)
    {
        var image = new CpuImage(width, height);
        image.Fill(new Color(0.2f, 0.4f, 0.8f, 1));
        return image.EncodePng();
    }

    /// <summary>A small real PNG whose header then claims width × height (its checksum made right, so only the size lies).</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        var png = Png(4, 4);
        // The IHDR chunk: length at 8, "IHDR" at 12, width and height at 16 and 20, its CRC at 29.
        WriteBigEndian(png, 16, (uint)width);
        WriteBigEndian(png, 20, (uint)height);
        WriteBigEndian(png, 29, Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>The first half of a real PNG of width × height, as a copy stopped half way leaves it.</summary>
    public static byte[] CutPng(int width, int height)
    {
        // Noise, so the picture data is large and the cut falls inside it.
        var image = new CpuImage(width, height);
        var random = new Random(7);
        random.NextBytes(image.Pixels);
        var png = image.EncodePng();
        return png[..(png.Length / 2)];
    }

    public static void NamedPipe(string path) => Run("mkfifo", path);

    static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " failed: " + p.StandardError.ReadToEnd());
    }

    static void WriteBigEndian(byte[] data, int at, uint value)
    {
        for (int i = 0; i < 4; i++) data[at + i] = (byte)(value >> (24 - 8 * i));
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
