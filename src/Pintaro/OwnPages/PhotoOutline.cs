using OpenCvSharp;

namespace Pintaro.OwnPages;

/// <summary>
/// A photo or colour picture turned into a page: its colours are smoothed (keeping the edges
/// between things) and sorted into a handful of groups, each group's areas are rounded off,
/// areas too small to colour melt into their neighbours, and the borders between the areas
/// that remain become the page's lines. Borders between areas are always closed, so every area
/// a child sees can be filled; texture (grass, fur, brick) never becomes lines of its own. In a
/// photo the thing in front is found first: it keeps its outline and its own areas (a face, a
/// wing), and what lies behind it keeps only a few large ones. A photo with no thing in front
/// big enough to colour gives an empty page that says so.
/// </summary>
internal static class PhotoOutline
{
    /// <summary>How many colour groups a picture is sorted into.</summary>
    const int Colours = 6;

    /// <summary>At most this many areas are kept, the largest ones.</summary>
    const int MaxAreas = 24;

    /// <summary>An area smaller than this share of the picture melts into its neighbours.</summary>
    const double MinAreaShare = 0.006;

    /// <summary>No area smaller than this many page pixels is kept (about 40 x 40).</summary>
    const int MinAreaPixels = 1600;

    /// <summary>How much an area's border is rounded off, in page pixels.</summary>
    const double Smoothing = 3.0;

    public static OwnPage Make(Mat bgr)
    {
        var (areas, paper) = Segment(bgr);
        using (areas)
        {
            // A picture on white or clear paper (a clip-art, a logo) is cut to the part that is
            // not paper and made again, so that its figure, not its paper, fills the page.
            if (paper != 0 && FigureBox(areas, paper) is { } figure)
            {
                var box = InSource(figure, areas.Size(), bgr.Size());
                if (box.Width * box.Height < 0.8 * bgr.Width * bgr.Height)
                {
                    using var cut = new Mat(bgr, box);
                    var (again, paperAgain) = Segment(cut);
                    using (again) return Page(again, paperAgain, new Rect2d(box.X, box.Y, box.Width, box.Height));
                }
            }
            if (paper != 0) return Page(areas, paper, new Rect2d(0, 0, bgr.Width, bgr.Height));

            // A photo: the thing in front is found and keeps its outline and its own areas; what
            // lies behind it keeps only a few large areas (the sky, the ground).
            using var subject = Subject(bgr, out var subjectBox);
            if (subject == null) return PageFinish.Empty(PageStyle.Outline, NoSubjectNotice);
            using var outline = KeepSubject(areas, subject, subjectBox, bgr.Size());
            return Page(areas, 0, new Rect2d(0, 0, bgr.Width, bgr.Height), outline);
        }
    }

    /// <summary>What the card says when a photo shows no thing in front to colour.</summary>
    public const string NoSubjectNotice = "mypages.notice.no_subject";

    /// <summary>A subject smaller than this share of the photo is too small to make a page of.</summary>
    const double LeastSubject = 0.03;

    /// <summary>A subject larger than this share of the photo is the whole photo.</summary>
    const double MostSubject = 0.85;

    /// <summary>
    /// The thing in front: GrabCut (colour models of a thing and its background, cut along the
    /// strongest edges between them), started from the whole photo but a frame round its edge,
    /// on a small copy. Its largest piece with its holes filled, and the box round it with some
    /// room (in the photo's pixels); the whole photo when it fills nearly all of it, null when it is too small.
    /// </summary>
    static Mat? Subject(Mat bgr, out Rect box)
    {
        box = default;
        const int Side = 480;
        double f = Math.Min(1.0, (double)Side / Math.Max(bgr.Width, bgr.Height));
        using var small = new Mat();
        Cv2.Resize(bgr, small, new Size(Math.Max(8, (int)(bgr.Width * f)), Math.Max(8, (int)(bgr.Height * f))), 0, 0, InterpolationFlags.Area);
        // Grass, fur and leaves cut into countless little pieces make the cut slow and ragged:
        // they are smoothed away first, but only just: a wider smoothing also takes the thin
        // parts of the thing (a beak, a leg, a wing's tip), a few pixels wide on this copy.
        Cv2.MedianBlur(small, small, 3);
        // A first cut on a copy half as large finds roughly where the thing is.
        using var half = new Mat();
        Cv2.Resize(small, half, new Size(Math.Max(8, small.Width / 2), Math.Max(8, small.Height / 2)), 0, 0, InterpolationFlags.Area);
        int fx = Math.Max(1, half.Width / 20), fy = Math.Max(1, half.Height / 20);
        Cv2.SetTheRNG(0x5eed);
        var rough = Cut(half, new Rect(fx, fy, half.Width - 2 * fx, half.Height - 2 * fy));
        if (rough == null) return null;
        var largest = rough.Select(q => new Point(q.X * small.Width / half.Width, q.Y * small.Height / half.Height)).ToArray();
        // Once more, finer, in the box round what the first cut found: the colours of the
        // background that was inside the first box are learnt as background now. The cut looks
        // only at the box and some room round it.
        var first = Cv2.BoundingRect(largest);
        int m = Math.Max(2, (int)(0.04 * Math.Max(first.Width, first.Height)));
        var again = new Rect(first.X - m, first.Y - m, first.Width + 2 * m, first.Height + 2 * m).Intersect(new Rect(1, 1, small.Width - 2, small.Height - 2));
        int room = Math.Max(4, (int)(0.15 * Math.Max(again.Width, again.Height)));
        var view = new Rect(again.X - room, again.Y - room, again.Width + 2 * room, again.Height + 2 * room).Intersect(new Rect(0, 0, small.Width, small.Height));
        using (var part = new Mat(small, view))
            if (Cut(part, new Rect(again.X - view.X, again.Y - view.Y, again.Width, again.Height)) is { } second)
                largest = second.Select(q => new Point(q.X + view.X, q.Y + view.Y)).ToArray();
        double share = Cv2.ContourArea(largest) / (small.Width * small.Height);
        if (share < LeastSubject) return null;
        var solid = new Mat(small.Size(), MatType.CV_8UC1, Scalar.All(0));
        // A thing that fills nearly the whole photo (a face seen close, a flower) is all of it.
        if (share > MostSubject) largest = new[] { new Point(0, 0), new Point(small.Width - 1, 0), new Point(small.Width - 1, small.Height - 1), new Point(0, small.Height - 1) };
        Cv2.DrawContours(solid, new[] { largest }, -1, Scalar.All(255), -1);
        var b = Cv2.BoundingRect(largest);
        int pad = (int)(0.06 * Math.Max(b.Width, b.Height));
        b = new Rect(b.X - pad, b.Y - pad, b.Width + 2 * pad, b.Height + 2 * pad).Intersect(new Rect(0, 0, small.Width, small.Height));
        box = new Rect((int)(b.X / f), (int)(b.Y / f), (int)Math.Min(bgr.Width - (int)(b.X / f), Math.Ceiling(b.Width / f)), (int)Math.Min(bgr.Height - (int)(b.Y / f), Math.Ceiling(b.Height / f)));
        using var cut = new Mat(solid, b);
        var inBox = cut.Clone();
        solid.Dispose();
        return inBox;
    }

    /// <summary>GrabCut's foreground within <paramref name="box"/>: the outline of its largest piece, or null.</summary>
    static Point[]? Cut(Mat small, Rect box)
    {
        using var mask = new Mat(small.Size(), MatType.CV_8UC1, Scalar.All(0));
        using var bgModel = new Mat();
        using var fgModel = new Mat();
        Cv2.GrabCut(small, mask, box, bgModel, fgModel, 3, GrabCutModes.InitWithRect);
        using var fore = new Mat();
        Cv2.Compare(mask, Scalar.All(1), fore, CmpTypes.EQ);
        using var maybe = new Mat();
        Cv2.Compare(mask, Scalar.All(3), maybe, CmpTypes.EQ);
        Cv2.BitwiseOr(fore, maybe, fore);
        using var round = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(5, 5));
        Cv2.MorphologyEx(fore, fore, MorphTypes.Open, round);
        Cv2.FindContours(fore, out var contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxNone);
        return contours.Length == 0 ? null : contours.MaxBy(c => Cv2.ContourArea(c));
    }

    /// <summary>Behind the subject an area smaller than this share of the picture melts into its neighbours…</summary>
    const double BackgroundAreaShare = 0.01;

    /// <summary>…and no more than this many are kept there.</summary>
    const int BackgroundAreas = 8;

    /// <summary>
    /// Cuts the areas along the subject's outline: inside it they stay as they are, outside it
    /// only the few largest stay and the rest go to their neighbours. The outline itself is then
    /// always a border, so the subject is closed against a fill of the background.
    /// </summary>
    /// <returns>The subject's outline, one pixel wide, at the areas' size.</returns>
    static Mat KeepSubject(Mat areas, Mat subject, Rect box, Size source)
    {
        // The subject's mask over the whole picture, at the areas' size, its steps smoothed.
        using var whole = new Mat(source.Height, source.Width, MatType.CV_8UC1, Scalar.All(0));
        using (var at = new Mat(whole, box)) Cv2.Resize(subject, at, box.Size, 0, 0, InterpolationFlags.Linear);
        using var big = new Mat();
        Cv2.Resize(whole, big, areas.Size(), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(big, big, new Size(0, 0), PageFinish.Supersample);
        var a = Masks.Ints(areas);
        var s = Masks.Bytes(big);
        int top = 0;
        foreach (var v in a) top = Math.Max(top, v);
        // Inside and outside are told apart by numbering the outside's areas after the inside's.
        for (int i = 0; i < a.Length; i++)
            if (s[i] < 128) a[i] += top + 1;
        using var pieces = new Mat(areas.Size(), MatType.CV_32SC1, Scalar.All(0));
        var pc = Masks.Ints(pieces);
        int count = 0;
        using var mask = new Mat();
        using var labels = new Mat();
        var outside = new List<bool> { false };
        foreach (var v in a.ToArray().Distinct().ToList())
        {
            Cv2.Compare(areas, Scalar.All(v), mask, CmpTypes.EQ);
            int n = Cv2.ConnectedComponents(mask, labels, PixelConnectivity.Connectivity4, MatType.CV_32S);
            var l = Masks.Ints(labels);
            for (int i = 0; i < l.Length; i++)
                if (l[i] != 0) pc[i] = count + l[i];
            count += n - 1;
            for (int j = 1; j < n; j++) outside.Add(v > top);
        }
        pieces.CopyTo(areas);
        int s2 = PageFinish.Supersample;
        int inner = Math.Max(MinAreaPixels * s2 * s2 / 4, (int)(MinAreaShare * areas.Width * areas.Height));
        int outer = (int)(BackgroundAreaShare * areas.Width * areas.Height);
        KeepLargest(areas, count, i => outside[i] ? outer : inner, i => outside[i]);

        using var inside = new Mat();
        Cv2.Threshold(big, inside, 127, 255, ThresholdTypes.Binary);
        var edge = new Mat();
        using var cross = Cv2.GetStructuringElement(MorphShapes.Cross, new Size(5, 5));
        Cv2.MorphologyEx(inside, edge, MorphTypes.Gradient, cross);
        Cv2.BitwiseAnd(edge, inside, edge);
        return edge;
    }

    static int PaperLike(Mat areas)
    {
        int w = areas.Width, h = areas.Height;
        var a = Masks.Ints(areas);
        var counts = new Dictionary<int, int>();
        for (int x = 0; x < w; x++) { Add(a[x]); Add(a[(h - 1) * w + x]); }
        for (int y = 0; y < h; y++) { Add(a[y * w]); Add(a[y * w + w - 1]); }
        void Add(int v) => counts[v] = counts.GetValueOrDefault(v) + 1;
        return counts.MaxBy(kv => kv.Value).Key;
    }

    static OwnPage Page(Mat areas, int paper, Rect2d source, Mat? outline = null)
    {
        using var lines = Borders(areas, paper);
        // The subject's outline is drawn as it was found, whatever the areas made of it.
        if (outline != null)
        {
            using var drawn = Masks.Grow(outline, PageGeometry.LineWidth * PageFinish.Supersample / 2.0 - 1);
            Cv2.BitwiseOr(lines, drawn, lines);
        }
        return PageFinish.Finish(lines, new Rect2d(0, 0, areas.Width, areas.Height), PageStyle.Outline, source);
    }

    /// <summary>
    /// The picture's areas at the working size (twice the page's scale), numbered from 1, and
    /// which of them is the paper it lies on (0: none).
    /// </summary>
    static (Mat areas, int paper) Segment(Mat bgr)
    {
        var fit = PageFinish.FitInBox(bgr.Width, bgr.Height);
        int s = PageFinish.Supersample;
        var pageSize = new Size(Math.Max(8, (int)Math.Round(fit.Width)), Math.Max(8, (int)Math.Round(fit.Height)));
        var workSize = new Size(pageSize.Width * s, pageSize.Height * s);

        using var small = new Mat();
        Cv2.Resize(bgr, small, pageSize, 0, 0, bgr.Width > pageSize.Width ? InterpolationFlags.Area : InterpolationFlags.Cubic);
        using var smooth = EdgeKeepingSmooth(small);
        var groups = ColourGroups(smooth, out int k);

        using var labels = RoundedGroups(groups, pageSize, k, workSize);
        var areas = Areas(labels, k, out int areaCount);
        KeepLargest(areas, areaCount, Math.Max(MinAreaPixels * s * s, (int)(MinAreaShare * workSize.Width * workSize.Height)));
        MergeAcrossSoftBorders(areas, areaCount, smooth);
        return (areas, PaperArea(areas, smooth));
    }

    /// <summary>
    /// The area that holds most of the picture's edge, when it is white paper (or was clear, which
    /// lies on white here); 0 when the picture has none, as a photo has not.
    /// </summary>
    static int PaperArea(Mat areas, Mat smooth)
    {
        int w = areas.Width, h = areas.Height;
        var a = Masks.Ints(areas);
        var edgeCount = new Dictionary<int, int>();
        int edge = 0;
        for (int x = 0; x < w; x++) { Count(a[x]); Count(a[(h - 1) * w + x]); }
        for (int y = 1; y < h - 1; y++) { Count(a[y * w]); Count(a[y * w + w - 1]); }
        void Count(int v) { edgeCount[v] = edgeCount.GetValueOrDefault(v) + 1; edge++; }
        var (most, n) = edgeCount.MaxBy(kv => kv.Value);
        if (n < edge / 2) return 0;

        using var big = new Mat();
        Cv2.Resize(smooth, big, areas.Size(), 0, 0, InterpolationFlags.Linear);
        using var lab = new Mat();
        Cv2.CvtColor(big, lab, ColorConversionCodes.BGR2Lab);
        using var mask = new Mat();
        Cv2.Compare(areas, Scalar.All(most), mask, CmpTypes.EQ);
        var mean = Cv2.Mean(lab, mask);
        bool pale = mean.Val0 >= PaperLightness && Math.Abs(mean.Val1 - 128) <= PaperTint && Math.Abs(mean.Val2 - 128) <= PaperTint;
        return pale ? most : 0;
    }

    /// <summary>Paper is at least this light (OpenCV's 8-bit L, 235 is L* 92) and at most this far from grey.</summary>
    const double PaperLightness = 235, PaperTint = 8;

    /// <summary>The box round everything that is not the paper area, or null when everything is paper.</summary>
    static Rect? FigureBox(Mat areas, int paper)
    {
        using var figure = new Mat();
        Cv2.Compare(areas, Scalar.All(paper), figure, CmpTypes.NE);
        return Masks.InkBox(figure);
    }

    /// <summary>A box at the working size as a box in the source picture, with a little paper round it.</summary>
    static Rect InSource(Rect box, Size work, Size source)
    {
        double f = (double)source.Width / work.Width;
        int pad = (int)Math.Ceiling(0.02 * Math.Max(source.Width, source.Height));
        var r = new Rect((int)(box.X * f) - pad, (int)(box.Y * f) - pad, (int)Math.Ceiling(box.Width * f) + 2 * pad, (int)Math.Ceiling(box.Height * f) + 2 * pad);
        return r.Intersect(new Rect(0, 0, source.Width, source.Height));
    }

    /// <summary>Two bilateral passes: texture and noise go, the edges between things stay sharp.</summary>
    static Mat EdgeKeepingSmooth(Mat bgr)
    {
        using var once = new Mat();
        Cv2.BilateralFilter(bgr, once, 9, 60, 7);
        var twice = new Mat();
        Cv2.BilateralFilter(once, twice, 9, 60, 7);
        Cv2.MedianBlur(twice, twice, 5);
        return twice;
    }

    /// <summary>
    /// Each pixel's colour group (k-means in Lab, where distances follow what the eye sees),
    /// learnt on every second pixel and applied to all. The seed is fixed: the same picture
    /// always gives the same page.
    /// </summary>
    static byte[] ColourGroups(Mat bgr, out int k)
    {
        using var lab = new Mat();
        Cv2.CvtColor(bgr, lab, ColorConversionCodes.BGR2Lab);
        using var half = new Mat();
        Cv2.Resize(lab, half, new Size(Math.Max(1, lab.Width / 2), Math.Max(1, lab.Height / 2)), 0, 0, InterpolationFlags.Nearest);
        using var samples = new Mat();
        half.Reshape(1, half.Width * half.Height).ConvertTo(samples, MatType.CV_32F);
        k = Math.Min(Colours, samples.Rows);
        using var bestLabels = new Mat();
        using var centres = new Mat();
        Cv2.SetTheRNG(0x5eed);
        Cv2.Kmeans(samples, k, bestLabels, new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.MaxIter, 12, 1.0), 2, KMeansFlags.PpCenters, centres);

        var c = new float[k * 3];
        for (int i = 0; i < k; i++)
            for (int j = 0; j < 3; j++) c[i * 3 + j] = centres.At<float>(i, j);
        var groups = new byte[lab.Width * lab.Height];
        var px = Masks.Bytes(lab.Reshape(1, lab.Width * lab.Height * 3).Clone());
        for (int p = 0; p < groups.Length; p++)
        {
            float l = px[p * 3], a = px[p * 3 + 1], b = px[p * 3 + 2];
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < k; i++)
            {
                float dl = l - c[i * 3], da = a - c[i * 3 + 1], db = b - c[i * 3 + 2];
                float d = dl * dl + da * da + db * db;
                if (d < bestD) { bestD = d; best = i; }
            }
            groups[p] = (byte)best;
        }
        return groups;
    }

    /// <summary>
    /// The groups at the working size with their borders rounded: every group's share is blurred
    /// and each pixel goes to the group with the largest share, which smooths ragged borders and
    /// swallows thin strands.
    /// </summary>
    static Mat RoundedGroups(byte[] groups, Size size, int k, Size workSize)
    {
        var best = new Mat(workSize, MatType.CV_8UC1, Scalar.All(0));
        using var bestShare = new Mat(workSize, MatType.CV_32FC1, Scalar.All(-1));
        using var member = new Mat(size, MatType.CV_32FC1);
        using var blurred = new Mat();
        using var share = new Mat();
        using var more = new Mat();
        var m = Masks.Floats(member);
        for (int g = 0; g < k; g++)
        {
            for (int i = 0; i < groups.Length; i++) m[i] = groups[i] == g ? 1f : 0f;
            Cv2.GaussianBlur(member, blurred, new Size(0, 0), Smoothing);
            Cv2.Resize(blurred, share, workSize, 0, 0, InterpolationFlags.Linear);
            Cv2.Compare(share, bestShare, more, CmpTypes.GT);
            share.CopyTo(bestShare, more);
            best.SetTo(Scalar.All(g), more);
        }
        return best;
    }

    /// <summary>Every 4-connected piece of one group is an area of its own: numbered 1 to <paramref name="count"/>.</summary>
    static Mat Areas(Mat labels, int k, out int count)
    {
        var areas = new Mat(labels.Size(), MatType.CV_32SC1, Scalar.All(0));
        using var mask = new Mat();
        using var pieces = new Mat();
        var a = Masks.Ints(areas);
        count = 0;
        for (int g = 0; g < k; g++)
        {
            Cv2.Compare(labels, Scalar.All(g), mask, CmpTypes.EQ);
            int n = Cv2.ConnectedComponents(mask, pieces, PixelConnectivity.Connectivity4, MatType.CV_32S);
            var p = Masks.Ints(pieces);
            for (int i = 0; i < a.Length; i++)
                if (p[i] != 0) a[i] = count + p[i];
            count += n - 1;
        }
        return areas;
    }

    /// <summary>
    /// Keeps the <see cref="MaxAreas"/> largest areas of at least <paramref name="minArea"/> pixels;
    /// every pixel of the others goes to the nearest kept area.
    /// </summary>
    static void KeepLargest(Mat areas, int count, int minArea) => KeepLargest(areas, count, _ => minArea, _ => false);

    /// <summary>
    /// Keeps the largest areas, each of at least <paramref name="minArea"/> of its own number; of
    /// those marked as <paramref name="behind"/> the subject no more than <see cref="BackgroundAreas"/>.
    /// </summary>
    static void KeepLargest(Mat areas, int count, Func<int, int> minArea, Func<int, bool> behind)
    {
        var a = Masks.Ints(areas);
        var size = new int[count + 1];
        foreach (var v in a) size[v]++;
        var order = Enumerable.Range(1, count).OrderByDescending(i => size[i]).ToList();
        var kept = new bool[count + 1];
        int keptCount = 0, keptBehind = 0;
        for (int i = 0; i < order.Count && keptCount < MaxAreas; i++)
        {
            int v = order[i];
            if (size[v] < minArea(v) && i != 0) continue;
            if (behind(v) && keptBehind >= BackgroundAreas && i != 0) continue;
            kept[v] = true;
            keptCount++;
            if (behind(v)) keptBehind++;
        }

        // The distance transform numbers the kept pixels in reading order and tells each pixel
        // which of them is nearest.
        using var lost = new Mat(areas.Size(), MatType.CV_8UC1);
        var l = Masks.Bytes(lost);
        bool anyLost = false;
        for (int i = 0; i < a.Length; i++)
        {
            l[i] = kept[a[i]] ? (byte)0 : (byte)255;
            anyLost |= l[i] != 0;
        }
        if (!anyLost) return;
        using var distance = new Mat();
        using var nearest = new Mat();
        Cv2.DistanceTransformWithLabels(lost, distance, nearest, DistanceTypes.L2, DistanceTransformMasks.Mask5, DistanceTransformLabelTypes.Pixel);
        var n = Masks.Ints(nearest);
        var areaOfSite = new List<int> { 0 };
        for (int i = 0; i < a.Length; i++)
            if (l[i] == 0) areaOfSite.Add(a[i]);
        for (int i = 0; i < a.Length; i++)
            if (l[i] != 0) a[i] = areaOfSite[n[i]];
    }

    /// <summary>
    /// Joins neighbouring areas whose border has almost no colour step across it: k-means cuts a
    /// sky that pales towards the horizon, or the lit and the shaded side of a ball, into bands
    /// that nobody sees as separate things.
    /// </summary>
    static void MergeAcrossSoftBorders(Mat areas, int count, Mat smooth)
    {
        int w = areas.Width, h = areas.Height;
        using var big = new Mat();
        Cv2.Resize(smooth, big, areas.Size(), 0, 0, InterpolationFlags.Linear);
        using var lab = new Mat();
        Cv2.CvtColor(big, lab, ColorConversionCodes.BGR2Lab);
        var c = Masks.Bytes(lab.Reshape(1, w * h * 3));
        var a = Masks.Ints(areas);

        // The step is measured a little way to either side of the border, past the rounding.
        int reach = 2 * PageFinish.Supersample;
        var steps = new Dictionary<long, (double sum, int n)>();
        for (int y = reach; y < h - reach - 1; y++)
            for (int x = reach; x < w - reach - 1; x++)
            {
                int i = y * w + x;
                if (a[i] != a[i + 1]) Add(steps, a[i], a[i + 1], Step(c, i - reach, i + 1 + reach));
                if (a[i] != a[i + w]) Add(steps, a[i], a[i + w], Step(c, i - reach * w, i + (1 + reach) * w));
            }

        var parent = Enumerable.Range(0, count + 1).ToArray();
        int Root(int v) { while (parent[v] != v) v = parent[v] = parent[parent[v]]; return v; }
        foreach (var (pair, (sum, n)) in steps)
            if (sum / n < SoftBorderStep) parent[Root((int)(pair >> 32))] = Root((int)(pair & 0xFFFFFFFF));
        for (int i = 0; i < a.Length; i++) a[i] = Root(a[i]);
    }

    /// <summary>A border whose mean colour step (in OpenCV's 8-bit Lab units) is below this is no edge.</summary>
    const double SoftBorderStep = 10;

    static void Add(Dictionary<long, (double sum, int n)> steps, int p, int q, double step)
    {
        long key = p < q ? ((long)p << 32) | (uint)q : ((long)q << 32) | (uint)p;
        steps.TryGetValue(key, out var s);
        steps[key] = (s.sum + step, s.n + 1);
    }

    static double Step(ReadOnlySpan<byte> lab, int i, int j)
    {
        double dl = lab[i * 3] - lab[j * 3], da = lab[i * 3 + 1] - lab[j * 3 + 1], db = lab[i * 3 + 2] - lab[j * 3 + 2];
        return Math.Sqrt(dl * dl + da * da + db * db);
    }

    /// <summary>
    /// Lines along every border between two areas and along the picture's edge, except where
    /// the paper area meets the edge (it simply goes on into the page's paper), at the page's line width.
    /// </summary>
    static Mat Borders(Mat areas, int paper)
    {
        int w = areas.Width, h = areas.Height;
        using var edge = new Mat(areas.Size(), MatType.CV_8UC1, Scalar.All(0));
        var a = Masks.Ints(areas);
        var e = Masks.Bytes(edge);
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int i = row + x;
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1) { if (a[i] != paper) e[i] = 255; continue; }
                if (a[i] != a[i + 1] || a[i] != a[i + w]) e[i] = 255;
            }
        }
        return Masks.Grow(edge, PageGeometry.LineWidth * PageFinish.Supersample / 2.0 - 1);
    }
}
