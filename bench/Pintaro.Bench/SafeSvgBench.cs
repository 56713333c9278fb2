using System.Text;
using BenchmarkDotNet.Attributes;
using Pintaro.OwnPages;
using Pintaro.Tests.OwnPages;

namespace Pintaro.Bench;

/// <summary>
/// What reading an SVG once more, to clean it and bound it before the SVG library sees it, costs
/// beside drawing it: a small drawing, and one of 19,000 elements with a style sheet and 48 uses
/// (the most uses such a document may have).
/// </summary>
[MemoryDiagnoser]
public class SafeSvgBench
{
    byte[] flower = null!;
    byte[] busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        flower = PageFixtures.FlowerSvg().Bytes;
        var text = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"2000\" height=\"2000\">");
        text.Append("<style>.a{fill:none;stroke:#000;stroke-width:2}.b{fill:url(#g)}</style><defs><linearGradient id=\"g\"><stop offset=\"0\"/></linearGradient><circle id=\"c\" r=\"4\"/></defs>");
        var random = new Random(7);
        for (int i = 0; i < 19_000; i++)
        {
            int x = random.Next(2000), y = random.Next(2000);
            text.Append(i % 400 == 0
                ? $"<use xlink:href=\"#c\" x=\"{x}\" y=\"{y}\"/>"
                : $"<path class=\"a\" d=\"M{x} {y} C {x + 20} {y + 5}, {x + 30} {y + 40}, {x + 10} {y + 60}\"/>");
        }
        busy = Encoding.UTF8.GetBytes(text.Append("</svg>").ToString());
    }

    [Benchmark]
    public byte[]? CleanFlower() => SafeSvg.Clean(flower, out _, out _);

    [Benchmark]
    public byte[]? Clean19000Elements() => SafeSvg.Clean(busy, out _, out _);

    /// <summary>The whole page from the busy SVG, cleaning, drawing and page making together.</summary>
    [Benchmark]
    public OwnPage? Page19000Elements() => PageMaker.Make(busy, out _);
}
