using System.Text;
using OpenCvSharp;

/// <summary>One picture of the set: what it is, the file handed to the page maker, and what the page is measured against.</summary>
sealed record Case(string Name, string Kind, string File, string Reference, Rect? SubjectBox = null);

/// <summary>
/// Builds the measuring set from pictures of Debian packages nobody on the project drew:
/// openclipart-svg line drawings and silhouettes (as SVG files, and as pictures cut edge to
/// edge), phone-style photos of those drawings printed on a sheet, and photos of animals from
/// gcompris-qt-data (read out of its resource files).
/// </summary>
static class TestSet
{
    const string Clip = "/usr/share/openclipart/svg/";

    /// <summary>Line drawings: name, file, and how it is handed over (svg: as it is; edge: drawn and cut to its lines; jpg: the same as a JPEG).</summary>
    static readonly (string name, string file, string form)[] Drawings =
    {
        ("rabbit", "animals/mammals/coniglio_architetto_fran_01.svg", "edge"),
        ("dog", "animals/mammals/dogs/dog_head_nicu_buculei_01.svg", "svg"),
        ("cat", "animals/mammals/housecats/sleeping_cat_ron_golan_01.svg", "edge"),
        ("crawfish", "animals/crawfish1_bw_ganson.svg", "svg"),
        ("cap", "people/clothing/hats/baseball_cap_bw_ganson.svg", "edge"),
        ("bus", "transportation/bus2_bw_jarno_vasamaa_01.svg", "edge"),
        ("car", "transportation/old_car_lumen_design_st_r.svg", "jpg"),
        ("plane", "transportation/vehicles/airplane_nicu_buculei_01.svg", "svg"),
        ("bicycle", "transportation/vehicles/bicicletta_cycle_archite_01.svg", "edge"),
        ("flower", "plants/flowers/flower2_juliane_krug_01.svg", "edge"),
        ("juice", "food/beverages/apple_juice_box_bw.svg", "svg"),
        ("muffin", "food/breads_and_carbs/muffin2_bw.svg", "edge"),
        ("cone", "food/desserts/cone_soft_bw.svg", "jpg"),
        ("dancers", "people/team_sketch_erich_schube_01.svg", "edge"),
    };

    static readonly (string name, string file)[] Silhouettes =
    {
        ("kangaroo", "animals/mammals/contour_kangaroo.svg"),
        ("deer", "animals/mammals/deer_matt_todd_01.svg"),
        ("elephant", "people/bodypart/olifant_mo_01.svg"),
    };

    /// <summary>Sheets: which drawing is printed, how the phone held it (turn in degrees, the sheet's share of the frame's width, keystone), and the seed of its light.</summary>
    static readonly (string drawing, double turn, double fill, double keystone, int seed)[] Sheets =
    {
        ("rabbit", 4, 0.78, 0.06, 1), ("bus", -9, 0.70, 0.10, 2), ("flower", 14, 0.66, 0.08, 3),
        ("juice", -15, 0.72, 0.04, 4), ("cap", 7, 0.62, 0.12, 5), ("dog", -3, 0.86, 0.05, 6),
    };

    const string Gc = "/usr/share/gcompris-qt/rcc/";

    /// <summary>Photos and a box round their subject, drawn by hand for the reference mask (the page maker is never told).</summary>
    static readonly (string name, string rcc, string path, Rect box)[] Photos =
    {
        ("kitten", "erase.rcc", "erase/resource/kitten.webp", Box(600, 200, 1310, 990)),
        ("horse", "erase.rcc", "erase/resource/horse.webp", Box(190, 110, 1190, 1040)),
        ("penguin", "erase.rcc", "erase/resource/penguin.webp", Box(510, 75, 1235, 1040)),
        ("toucan", "erase.rcc", "erase/resource/toucan.webp", Box(70, 125, 760, 945)),
        ("rhinoceros", "erase.rcc", "erase/resource/rhinoceros.webp", Box(180, 170, 1715, 1020)),
        ("red panda", "erase.rcc", "erase/resource/red_panda.webp", Box(555, 55, 1919, 1079)),
        ("kingfisher", "erase.rcc", "erase/resource/kingfisher.webp", Box(535, 95, 1210, 965)),
        ("gosling", "erase.rcc", "erase/resource/gosling.webp", Box(675, 105, 1410, 1000)),
        ("sheep", "explore_farm_animals.rcc", "explore_farm_animals/resource/animals/sheep.webp", Box(230, 87, 730, 665)),
        ("cow", "explore_farm_animals.rcc", "explore_farm_animals/resource/animals/cow.webp", Box(230, 290, 935, 690)),
    };

    static Rect Box(int x0, int y0, int x1, int y1) => new(x0, y0, x1 - x0, y1 - y0);

    public static List<Case> Build(string dir)
    {
        Directory.CreateDirectory(dir);
        var cases = new List<Case>();
        var refs = new Dictionary<string, Mat>();
        foreach (var (name, file, form) in Drawings)
        {
            var bytes = File.ReadAllBytes(Clip + file);
            using var big = Raster.Svg(bytes, 1600) ?? throw new InvalidOperationException(file);
            var lines = Ink(big);
            var box = Cv2.BoundingRect(lines);
            using var cut = new Mat(big, box).Clone();
            using var cutLines = new Mat(lines, box).Clone();
            refs[name] = cut.Clone();
            string input = Path.Combine(dir, $"{name}.{(form == "jpg" ? "jpg" : form == "svg" ? "svg" : "png")}");
            if (form == "svg") File.WriteAllBytes(input, bytes);
            else if (form == "jpg") cut.ImWrite(input, new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
            else cut.ImWrite(input);
            string reference = Path.Combine(dir, $"{name}.lines.png");
            cutLines.ImWrite(reference);
            cases.Add(new Case(name, "drawing", input, reference));
            lines.Dispose();
        }
        foreach (var (name, file) in Silhouettes)
        {
            using var big = Raster.Svg(File.ReadAllBytes(Clip + file), 1600)!;
            using var solid = Ink(big);
            var box = Cv2.BoundingRect(solid);
            using var cut = new Mat(big, box).Clone();
            string input = Path.Combine(dir, $"{name}.png");
            cut.ImWrite(input);
            using var s = new Mat(solid, box).Clone();
            string reference = Path.Combine(dir, $"{name}.solid.png");
            s.ImWrite(reference);
            cases.Add(new Case(name, "silhouette", input, reference));
        }
        using var table = Table();
        foreach (var (drawing, turn, fill, keystone, seed) in Sheets)
        {
            string input = Path.Combine(dir, $"sheet-{drawing}.jpg");
            Photograph(refs[drawing], table, turn, fill, keystone, seed).ImWrite(input, new ImageEncodingParam(ImwriteFlags.JpegQuality, 70));
            cases.Add(new Case($"sheet-{drawing}", "sheet", input, Path.Combine(dir, $"{drawing}.lines.png")));
        }
        var extracted = Path.Combine(dir, "gc");
        foreach (var (name, rcc, path, box) in Photos)
        {
            var webp = Path.Combine(extracted, "gcompris/src/activities", path);
            if (!File.Exists(webp)) Rcc.Extract(Gc + rcc, extracted);
            using var photo = Cv2.ImRead(webp);
            string input = Path.Combine(dir, $"{name.Replace(' ', '-')}.jpg");
            photo.ImWrite(input, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
            string reference = Path.Combine(dir, $"{name.Replace(' ', '-')}.subject.png");
            using var subject = Subject(photo, box);
            subject.ImWrite(reference);
            cases.Add(new Case(name, "photo", input, reference, box));
        }
        // Pictures that cannot give a useful page: a tiny bird far away, and noise.
        {
            using var photo = Cv2.ImRead(Path.Combine(extracted, "gcompris/src/activities/erase/resource/kingfisher.webp"));
            using var back = new Mat(photo, new Rect(0, 0, 400, 300)).Resize(new Size(2000, 1500), 0, 0, InterpolationFlags.Cubic);
            using var bird = new Mat(photo, Box(535, 95, 1210, 965)).Resize(new Size(68, 87), 0, 0, InterpolationFlags.Area);
            using (var at = new Mat(back, new Rect(1300, 500, 68, 87))) bird.CopyTo(at);
            string input = Path.Combine(dir, "tiny-bird.jpg");
            back.ImWrite(input, new ImageEncodingParam(ImwriteFlags.JpegQuality, 85));
            cases.Add(new Case("tiny bird", "useless", input, ""));
            using var noise = new Mat(900, 1200, MatType.CV_8UC3);
            Cv2.SetTheRNG(11);
            Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
            Cv2.GaussianBlur(noise, noise, new Size(0, 0), 1.5);
            input = Path.Combine(dir, "noise.png");
            noise.ImWrite(input);
            cases.Add(new Case("noise", "useless", input, ""));
        }
        var tsv = new StringBuilder();
        foreach (var c in cases) tsv.AppendLine($"{c.Name}\t{c.Kind}\t{c.File}\t{c.Reference}\t{(c.SubjectBox is { } b ? $"{b.X},{b.Y},{b.Width},{b.Height}" : "")}");
        File.WriteAllText(Path.Combine(dir, "set.tsv"), tsv.ToString());
        return cases;
    }

    public static List<Case> Load(string dir) => File.ReadAllLines(Path.Combine(dir, "set.tsv")).Where(l => l.Length > 0).Select(l =>
    {
        var p = l.Split('\t');
        Rect? box = p[4].Length == 0 ? null : p[4].Split(',').Select(int.Parse).ToArray() is var v ? new Rect(v[0], v[1], v[2], v[3]) : null;
        return new Case(p[0], p[1], p[2], p[3], box);
    }).ToList();

    /// <summary>The drawing's ink: darker than mid-grey.</summary>
    public static Mat Ink(Mat bgr)
    {
        using var grey = bgr.CvtColor(ColorConversionCodes.BGR2GRAY);
        var ink = new Mat();
        Cv2.Threshold(grey, ink, 128, 255, ThresholdTypes.BinaryInv);
        return ink;
    }

    /// <summary>The subject inside a box drawn round it by hand: GrabCut's foreground, its largest piece with holes filled.</summary>
    static Mat Subject(Mat photo, Rect box)
    {
        using var mask = new Mat(photo.Size(), MatType.CV_8UC1, Scalar.All(0));
        using var bg = new Mat();
        using var fg = new Mat();
        Cv2.GrabCut(photo, mask, box, bg, fg, 6, GrabCutModes.InitWithRect);
        var fore = new Mat();
        Cv2.Compare(mask, Scalar.All(1), fore, CmpTypes.EQ);
        using var maybe = new Mat();
        Cv2.Compare(mask, Scalar.All(3), maybe, CmpTypes.EQ);
        Cv2.BitwiseOr(fore, maybe, fore);
        Cv2.MorphologyEx(fore, fore, MorphTypes.Open, Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(9, 9)));
        Cv2.FindContours(fore, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxNone);
        var solid = new Mat(photo.Size(), MatType.CV_8UC1, Scalar.All(0));
        if (contours.Length > 0) Cv2.DrawContours(solid, new[] { contours.MaxBy(c => Cv2.ContourArea(c))! }, -1, Scalar.All(255), -1);
        fore.Dispose();
        return solid;
    }

    /// <summary>A wooden table: the light GNOME wood background when it is there, else a grain of its own.</summary>
    static Mat Table()
    {
        const string Wood = "/usr/share/backgrounds/gnome/wood-l.webp";
        var m = File.Exists(Wood) ? Cv2.ImRead(Wood) : new Mat();
        if (m.Empty())
        {
            m = new Mat(1500, 2000, MatType.CV_8UC3, new Scalar(60, 100, 150));
            Cv2.SetTheRNG(5);
            using var n = new Mat(m.Size(), MatType.CV_8UC3);
            Cv2.Randn(n, Scalar.All(0), Scalar.All(20));
            Cv2.Add(m, n, m);
        }
        var t = m.Resize(new Size(2000, 1500), 0, 0, InterpolationFlags.Area);
        // Darker than a sheet, as tables are.
        t.ConvertTo(t, -1, 0.6, 0);
        m.Dispose();
        return t;
    }

    /// <summary>
    /// The drawing printed on a landscape sheet (8 % margin), photographed from above: the sheet
    /// turned and in perspective on the table, a lamp brighter on one side, the phone's soft
    /// shadow, paper grain and a little blur.
    /// </summary>
    static Mat Photograph(Mat drawing, Mat table, double turn, double fill, double keystone, int seed)
    {
        int sw = 1400, sh = 990;
        using var sheet = new Mat(sh, sw, MatType.CV_8UC3, Scalar.All(250));
        double k = Math.Min(sw * 0.84 / drawing.Width, sh * 0.84 / drawing.Height);
        using var d = drawing.Resize(new Size((int)(drawing.Width * k), (int)(drawing.Height * k)), 0, 0, InterpolationFlags.Area);
        using (var at = new Mat(sheet, new Rect((sw - d.Width) / 2, (sh - d.Height) / 2, d.Width, d.Height)))
        {
            // Printer ink is a dark grey, not black.
            using var printed = new Mat();
            d.ConvertTo(printed, -1, 0.85, 30);
            Cv2.Min(printed, Scalar.All(250), printed);
            printed.CopyTo(at);
        }
        int W = 2000, H = 1500;
        double w = fill * W, h = w * sh / sw;
        var rnd = new Random(seed);
        double cx = W / 2 + rnd.Next(-80, 80), cy = H / 2 + rnd.Next(-60, 60);
        var corners = new[] { new Point2d(-w / 2 * (1 - keystone), -h / 2), new Point2d(w / 2 * (1 - keystone), -h / 2), new Point2d(w / 2, h / 2), new Point2d(-w / 2, h / 2) };
        double a = turn * Math.PI / 180;
        var dst = corners.Select(p => new Point2f((float)(cx + p.X * Math.Cos(a) - p.Y * Math.Sin(a)), (float)(cy + p.X * Math.Sin(a) + p.Y * Math.Cos(a)))).ToArray();
        var src = new[] { new Point2f(0, 0), new Point2f(sw, 0), new Point2f(sw, sh), new Point2f(0, sh) };
        using var hmat = Cv2.GetPerspectiveTransform(src, dst);
        var photo = table.Clone();
        using var warped = new Mat();
        Cv2.WarpPerspective(sheet, warped, hmat, new Size(W, H), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var mask = new Mat(sh, sw, MatType.CV_8UC1, Scalar.All(255));
        using var wmask = new Mat();
        Cv2.WarpPerspective(mask, wmask, hmat, new Size(W, H));
        // A soft shadow under the sheet's edge on the table.
        using (var shadow = new Mat())
        {
            Cv2.GaussianBlur(wmask, shadow, new Size(0, 0), 12);
            using var shadowF = new Mat();
            shadow.ConvertTo(shadowF, MatType.CV_32F, -0.35 / 255, 1);
            using var photoF = new Mat();
            photo.ConvertTo(photoF, MatType.CV_32FC3);
            using var s3 = new Mat();
            Cv2.Merge(new[] { shadowF, shadowF, shadowF }, s3);
            Cv2.Multiply(photoF, s3, photoF);
            photoF.ConvertTo(photo, MatType.CV_8UC3);
        }
        warped.CopyTo(photo, wmask);
        // The lamp: bright at one side, falling off to 55 %; the phone's shadow, a soft blob.
        using var light = new Mat(H, W, MatType.CV_32FC1);
        double lx = rnd.Next(0, W), ly = rnd.Next(0, H / 3), bx = rnd.Next(W / 4, 3 * W / 4), by = rnd.Next(H / 2, H);
        var l = new float[W * H];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                double r = Math.Sqrt((x - lx) * (x - lx) + (y - ly) * (y - ly)) / Math.Sqrt(W * W + H * H);
                double fall = 1.05 - 0.5 * r;
                double blob = 1 - 0.3 * Math.Exp(-((x - bx) * (x - bx) + (y - by) * (y - by)) / (2 * 260.0 * 260.0));
                l[y * W + x] = (float)(fall * blob);
            }
        light.SetArray(l);
        using var pf = new Mat();
        photo.ConvertTo(pf, MatType.CV_32FC3);
        using var l3 = new Mat();
        Cv2.Merge(new[] { light, light, light }, l3);
        Cv2.Multiply(pf, l3, pf);
        // A warm lamp: a little less blue.
        Cv2.Multiply(pf, new Scalar(0.9, 0.97, 1.0), pf);
        Cv2.GaussianBlur(pf, pf, new Size(0, 0), 1.1);
        Cv2.SetTheRNG((ulong)seed);
        using var grain = new Mat(pf.Size(), pf.Type());
        Cv2.Randn(grain, Scalar.All(0), Scalar.All(5));
        Cv2.Add(pf, grain, pf);
        pf.ConvertTo(photo, MatType.CV_8UC3);
        return photo;
    }
}
