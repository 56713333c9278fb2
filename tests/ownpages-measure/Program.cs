/*
 * Chooses the set's folder, then runs the command named by the first argument. A measure run needs
 * an earlier build in the same folder, because it loads the list that build saved. Each case
 * yields a score and two pictures, its original and its page; the scores are summed up by kind at
 * the end, and the pictures go into a contact sheet if one is asked for.
 */
using System.Globalization;
using System.Text;
using OpenCvSharp;

// Keeps the decimal point in printed figures the same whatever the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var dir = Environment.GetEnvironmentVariable("OWNPAGES_SET") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "ownpages-set");
switch (args.FirstOrDefault())
{
    case "pick": Pick.Run(args[1], int.Parse(args[2])); break;
    case "build": Console.WriteLine($"{TestSet.Build(dir).Count} pictures in {dir}"); break;
    case "measure":
    {
        var cases = TestSet.Load(dir);
        // Arguments match a whole name or kind, case included, and add up: "photo rabbit" keeps
        // the photos and the case rabbit, but not sheet-rabbit.
        if (args.Length > 1) cases = cases.Where(c => args.Skip(1).Any(a => c.Name == a || c.Kind == a)).ToList();
        var scores = new List<Score>();
        var cells = new List<(string, Mat)>();
        foreach (var c in cases)
        {
            var s = Measure.Run(c, out var ink);
            scores.Add(s);
            Console.WriteLine($"{c.Kind,-10} {c.Name,-16} {(s.Made ? s.Style : "refused"),-28} kept {s.Kept,6:P1}  leak {s.Leak,6:P1}  tiny {s.TinyAreas,3}  ink {s.Ink,6:P1} (original {s.ReferenceInk,6:P1})  {s.Seconds,5:0.00} s  {s.Problem}");
            using var original = c.File.EndsWith(".svg") ? Raster.Svg(File.ReadAllBytes(c.File), 600)! : Cv2.ImRead(c.File);
            // Cloned because the original is disposed at the end of this pass, while the sheet is
            // drawn after the loop.
            cells.Add(($"{c.Name}", original.Clone()));
            using var page = new Mat(576, 1024, MatType.CV_8UC1, Scalar.All(255));
            // The ink serves as a mask, so its non-zero pixels turn black on the page; without ink
            // the page stays blank.
            if (ink != null) { page.SetTo(Scalar.All(0), ink); Cv2.Rectangle(page, new Rect(0, 0, 819, 460), Scalar.All(190), 1); }
            cells.Add(($"{(s.Made ? $"kept {s.Kept:P0} leak {s.Leak:P0}" : "refused")}", page.Clone()));
            if (Environment.GetEnvironmentVariable("OWNPAGES_PAGES") is { Length: > 0 } pages) { Directory.CreateDirectory(pages); page.ImWrite(Path.Combine(pages, c.Name + ".png")); }
            ink?.Dispose();
        }
        Summary(scores);
        if (Environment.GetEnvironmentVariable("OWNPAGES_SHEET") is { Length: > 0 } sheet) Sheet.Write(sheet, cells, 180, 10);
        break;
    }
    default: Console.WriteLine("usage: build | measure [NAME|KIND ...]   (the set lives in $OWNPAGES_SET; $OWNPAGES_SHEET names a contact sheet to write)"); break;
}

static void Summary(List<Score> scores)
{
    foreach (var kind in scores.Select(s => s.Case.Kind).Distinct())
    {
        var k = scores.Where(s => s.Case.Kind == kind).ToList();
        var made = k.Where(s => s.Made).ToList();
        double Median(IEnumerable<double> v)
        {
            // An even count averages the middle two, so 0.90 and 0.94 give 0.92; an empty list, as
            // when a whole kind was refused, gives NaN instead of throwing.
            var l = v.OrderBy(x => x).ToList();
            return l.Count == 0 ? double.NaN : l.Count % 2 == 1 ? l[l.Count / 2] : (l[l.Count / 2 - 1] + l[l.Count / 2]) / 2;
        }
        // Refused cases stay in the "of" count but not in the medians: with four drawings, one
        // refused and two good, this prints 2 of 4.
        string good = kind switch
        {
            "drawing" or "silhouette" => $"kept >= 95 % and leak <= 2 %: {made.Count(s => s.Kept >= 0.95 && s.Leak <= 0.02)} of {k.Count}",
            "sheet" => $"read as drawings with kept >= 90 %: {made.Count(s => s.Style.StartsWith("LineArt") && s.Kept >= 0.90)} of {k.Count}",
            "photo" => $"median outline kept {Median(made.Select(s => s.Kept)):P1}, median leak {Median(made.Select(s => s.Leak)):P1}",
            _ => $"refused or marked: {k.Count(s => !s.Made || s.Style.Contains('('))} of {k.Count}",
        };
        Console.WriteLine($"== {kind}: {good}; median kept {Median(made.Select(s => s.Kept)):P1}, median leak {Median(made.Select(s => s.Leak)):P1}; tiny areas {k.Sum(s => s.TinyAreas)}; slowest {k.Max(s => s.Seconds):0.00} s");
    }
}
