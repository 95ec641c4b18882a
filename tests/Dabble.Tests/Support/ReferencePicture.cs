using Dabble.Engine.Gpu;
using Dabble.Testing;
using Xunit;

namespace Dabble.Tests;

/// <summary>
/// Compares a rendered picture with its reference PNG in tests/Dabble.Tests/References/. A channel may
/// be off by <see cref="Tolerance"/>, and up to <see cref="MaxOffPixels"/> pixels by more: software
/// OpenGL rounds a unit or two differently from one Mesa version to the next. A mismatch leaves the
/// actual picture and a diff picture in <see cref="FailureFolder"/>. With DABBLE_UPDATE_REFERENCES=1
/// every compared picture is written into the source tree as its new reference instead.
/// </summary>
public static class ReferencePicture
{
    public const int Tolerance = 2;
    public const int MaxOffPixels = 8;
    public const string UPDATE_SWITCH = "DABBLE_UPDATE_REFERENCES";

    /// <summary>Where regenerated references go: the source tree, so they can be looked at and committed.</summary>
    public static string SourceFolder => Path.Combine(RepoPaths.Root, "tests", "Dabble.Tests", "References");

    /// <summary>The copies the build puts beside the test binaries.</summary>
    static string CopiedFolder => Path.Combine(AppContext.BaseDirectory, "References");

    public static string FailureFolder => Path.Combine(AppContext.BaseDirectory, "PictureFailures");

    static bool Updating => Environment.GetEnvironmentVariable(UPDATE_SWITCH) == "1";

    public static void AssertMatches(CpuImage actual, string name)
    {
        if (Updating)
        {
            Directory.CreateDirectory(SourceFolder);
            File.WriteAllBytes(Path.Combine(SourceFolder, name + ".png"), actual.EncodePng());
            return;
        }
        Check(actual, Path.Combine(CopiedFolder, name + ".png"), FailureFolder);
    }

    /// <summary>Fails unless the picture matches the PNG at referencePath; on failure writes NAME.actual.png and NAME.diff.png into failureFolder.</summary>
    public static void Check(CpuImage actual, string referencePath, string failureFolder)
    {
        string name = Path.GetFileNameWithoutExtension(referencePath);
        // Pictures left by an earlier failure would tell of a fault that may be gone.
        if (Directory.Exists(failureFolder))
            foreach (var old in new[] { ".actual.png", ".diff.png" }) File.Delete(Path.Combine(failureFolder, name + old));
        var expected = CpuImage.Load(referencePath);
        if (expected == null)
        {
            string written = WriteFailure(failureFolder, name + ".actual.png", actual);
            Assert.Fail($"No reference picture {referencePath}; the actual picture is {written}. Run the tests with {UPDATE_SWITCH}=1 to write it, then look at it before committing.");
        }
        if ((expected.Width, expected.Height) != (actual.Width, actual.Height))
        {
            string written = WriteFailure(failureFolder, name + ".actual.png", actual);
            Assert.Fail($"{name}: the picture is {actual.Width}×{actual.Height}, its reference {referencePath} is {expected.Width}×{expected.Height}; actual picture: {written}");
        }
        var d = Compare(expected, actual);
        if (d.OffPixels <= MaxOffPixels) return;
        string actualPath = WriteFailure(failureFolder, name + ".actual.png", actual);
        string diffPath = WriteFailure(failureFolder, name + ".diff.png", d.Diff);
        Assert.Fail($"{name}: {d.OffPixels} pixels differ from {referencePath} by more than {Tolerance} (at most {MaxOffPixels} may); "
            + $"worst difference {d.Worst} at ({d.WorstX}, {d.WorstY}) counted from the bottom-left. Actual: {actualPath}  Diff (red = off): {diffPath}");
    }

    public sealed record Difference(int OffPixels, int Worst, int WorstX, int WorstY, CpuImage Diff);

    /// <summary>
    /// Pixels whose largest channel difference exceeds the tolerance, and the worst one. Two fully
    /// transparent pixels are equal whatever colour they keep. The diff picture shows the reference
    /// faded, with the pixels that are off in red.
    /// </summary>
    public static Difference Compare(CpuImage expected, CpuImage actual)
    {
        var e = expected.Pixels;
        var a = actual.Pixels;
        var diff = new CpuImage(expected.Width, expected.Height);
        var d = diff.Pixels;
        int off = 0, worst = 0, worstAt = 0;
        for (int i = 0; i < e.Length; i += 4)
        {
            int most = 0;
            if (e[i + 3] != 0 || a[i + 3] != 0)
                for (int c = 0; c < 4; c++) most = Math.Max(most, Math.Abs(e[i + c] - a[i + c]));
            if (most > worst) (worst, worstAt) = (most, i / 4);
            if (most > Tolerance)
            {
                off++;
                (d[i], d[i + 1], d[i + 2]) = (255, 0, 0);
            }
            else
            {
                // The reference as a light grey ghost over white, so the red shows where it is.
                float luma = 0.3f * e[i] + 0.59f * e[i + 1] + 0.11f * e[i + 2];
                byte ghost = (byte)(255 - (255 - luma) * (e[i + 3] / 255f) * 0.5f);
                (d[i], d[i + 1], d[i + 2]) = (ghost, ghost, ghost);
            }
            d[i + 3] = 255;
        }
        return new Difference(off, worst, worstAt % expected.Width, worstAt / expected.Width, diff);
    }

    static string WriteFailure(string folder, string file, CpuImage picture)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, file);
        File.WriteAllBytes(path, picture.EncodePng());
        return path;
    }
}
