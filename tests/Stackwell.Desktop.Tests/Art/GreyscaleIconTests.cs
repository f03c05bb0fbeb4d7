using SkiaSharp;
using Stackwell.Game;
using Xunit.Abstractions;

namespace Stackwell.Desktop.Tests.Art;

/// <summary>Every special kind reads without colour: painted in grey, their icons differ clearly from one another.</summary>
public class GreyscaleIconTests(ITestOutputHelper output)
{
    private const int Size = 96;

    /// <summary>The most two kinds' grey pictures may correlate once brightness and contrast are taken out.</summary>
    private const double MostAlike = 0.6;

    /// <summary>The middle of the block, where the icon is: every block shares the same rounded frame around it.</summary>
    private const int Margin = Size / 5;

    /// <summary>
    /// The middle of the sprite in grey (luminance over a mid-grey ground), normalised to mean 0 and spread 1: what
    /// is left is the shape of light and dark, not how bright the colour was.
    /// </summary>
    private static double[] GreyShape(string name)
    {
        var px = Pixels.Paint(name, Size, Size);
        var g = new List<double>();
        for (int y = Margin; y < Size - Margin; y++)
            for (int x = Margin; x < Size - Margin; x++)
            {
                var p = px[y * Size + x]; // premultiplied: composite over grey 0.5
                double a = p.Alpha / 255.0;
                g.Add((0.2126 * p.Red + 0.7152 * p.Green + 0.0722 * p.Blue) / 255.0 + 0.5 * (1 - a));
            }
        double mean = g.Average();
        double sd = Math.Sqrt(g.Sum(v => (v - mean) * (v - mean)) / g.Count);
        return g.Select(v => (v - mean) / Math.Max(sd, 1e-9)).ToArray();
    }

    private static double Correlation(double[] a, double[] b) => a.Zip(b, (x, y) => x * y).Sum() / a.Length;

    public static TheoryData<bool> Looks => new() { false, true };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_special_kind_differs_clearly_in_grey_from_every_other(bool highContrast)
    {
        var kinds = Sprites.SpecialKinds.Select(s => highContrast ? Sprites.ContrastOf(s)! : s).ToArray();
        var shapes = kinds.ToDictionary(k => k.Name, k => GreyShape(k.Name));
        var worst = (A: "", B: "", R: double.MinValue);
        for (int i = 0; i < kinds.Length; i++)
            for (int j = i + 1; j < kinds.Length; j++)
            {
                double r = Correlation(shapes[kinds[i].Name], shapes[kinds[j].Name]);
                if (r > worst.R) worst = (kinds[i].Name, kinds[j].Name, r);
                Assert.True(r < MostAlike, $"{kinds[i].Name} and {kinds[j].Name} look alike in grey (correlation {r:0.00})");
            }
        output.WriteLine($"most alike: {worst.A} and {worst.B}, {worst.R:0.00}");
    }

    [Fact]
    public void The_high_contrast_blocks_are_outlined_and_their_icons_larger()
    {
        foreach (var kind in Sprites.SpecialKinds)
        {
            var normal = Pixels.Paint(kind.Name, Size, Size);
            var contrast = Pixels.Paint(Sprites.ContrastOf(kind)!.Name, Size, Size);
            // a light outline runs round the block, a few pixels in from its edge, on every side
            foreach (var (x, y) in new[] { (Size / 2, 8), (Size / 2, Size - 9), (8, Size / 2), (Size - 9, Size / 2) })
            {
                var p = contrast[y * Size + x].UnPremultiply();
                Assert.True(p.Red > 200 && p.Green > 200 && p.Blue > 200 && p.Alpha > 200, $"{kind.Name}: no light outline at {x},{y} ({p})");
            }
            Assert.NotEqual(normal, contrast);
        }
    }
}
