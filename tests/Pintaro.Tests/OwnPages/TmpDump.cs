/*
 * Turns three fixture pictures into pages and writes each page that was made as a PNG into
 * /tmp/i21, a folder that must already exist.
 */
using Pintaro.OwnPages;
namespace Pintaro.Tests.OwnPages;
public class TmpDump
{
    [Fact]
    public void Dump()
    {
        foreach (var (n, f) in new[] { ("gaps", PageFixtures.DrawingWithGaps()), ("photo", PageFixtures.PhotographedOutline()), ("table", PageFixtures.PhotographedOutline(onTable: true)) })
        {
            var p = PageMaker.Make(f.Bytes, out var why);
            if (p != null) File.WriteAllBytes($"/tmp/i21/fx-{n}.png", p.ToPng());
        }
    }
}
