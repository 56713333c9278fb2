using System.Text;
using System.Xml;
using Pintaro.Engine;

namespace Pintaro.OwnPages;

/// <summary>
/// Makes a family's SVG file safe to hand to the SVG library, before the library sees a byte of it.
/// An SVG can name other files and addresses (pictures, other SVG files, style sheets, fonts), and
/// the library fetches them by itself, from this computer's disk and from the network; it can also
/// nest ten thousand levels deep or multiply a few elements into billions through references, and
/// the library draws it by recursion. So the file is read once, as a stream (no recursion, no
/// DTD, no entity expanded), its size, depth and element count are bounded, and a new document is
/// written that holds only drawing elements and no reference that leaves the document: the only
/// references kept are <c>#id</c> fragments and <c>data:</c> pictures in PNG or JPEG. A file beyond
/// the bounds is refused with the reason; a reference that would leave the document is left out
/// and counted.
/// </summary>
internal static class SafeSvg
{
    /// <summary>An SVG file larger than this is refused: a drawing that big is not a colouring page.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Deepest element nesting. The library draws nested elements by recursion; drawing software
    /// nests a few tens of groups, and a hundred keeps far from the end of any thread's stack.
    /// </summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// Elements in the file. Of 8,121 clip-art drawings the largest has 12,698 and 99 in 100 fewer
    /// than 700; the library takes about 1.2 s and 130 MB to read 20,000 (50,000: 3 s, 360 MB).
    /// </summary>
    public const int MaxElements = 20_000;

    /// <summary>Elements drawn once every use of one element by another is counted (a use of a group that uses a group…).</summary>
    public const long MaxDrawnElements = 100_000;

    /// <summary>Nesting once the elements used by reference are counted in.</summary>
    public const int MaxDrawnDepth = 2 * MaxDepth;

    /// <summary>Longest attribute: a long path, or a PNG picture inside the file.</summary>
    public const int MaxAttributeChars = 4 * 1024 * 1024;

    /// <summary>Longest text or style sheet.</summary>
    public const int MaxTextChars = 256 * 1024;

    /// <summary>A marker is drawn at every corner of a path: its contents stay small.</summary>
    const int MaxMarkerElements = 64;

    /// <summary>
    /// Uses times elements, in a document with a style sheet: the library applies the sheet to the
    /// whole document again for every use it reads, about 0.7 µs per element each time here, so
    /// 2,000 uses in 20,000 elements took 32 s to read. This bound keeps it near a second.
    /// </summary>
    const long MaxStyledUseWork = 2_000_000;

    /// <summary>Steps of one filter, and elements drawn through a filter (each one a picture of its own, blurred or tinted).</summary>
    const int MaxFilterElements = 32, MaxFilterUses = 256;

    const string SvgNamespace = "http://www.w3.org/2000/svg";
    const string XlinkNamespace = "http://www.w3.org/1999/xlink";
    const string XmlNamespace = "http://www.w3.org/XML/1998/namespace";

    /// <summary>
    /// What is drawn. Scripts, fonts, foreign content, animation, cursors and colour profiles are
    /// not: a colouring page needs none of them, and each can fetch, compute or run. Of the filters
    /// only the steps that shade and tint are kept (a blurred shadow drawn sharp would become a
    /// blot): pictures, noise, lighting, convolution and displacement are left out.
    /// </summary>
    static readonly HashSet<string> DrawingElements = new(StringComparer.Ordinal)
    {
        "svg", "g", "defs", "symbol", "use", "switch", "a", "title", "desc",
        "path", "rect", "circle", "ellipse", "line", "polyline", "polygon", "image",
        "text", "tspan", "textPath",
        "linearGradient", "radialGradient", "stop", "pattern", "clipPath", "mask", "marker", "style",
        "filter", "feGaussianBlur", "feOffset", "feFlood", "feMerge", "feMergeNode", "feComposite", "feColorMatrix",
        "feBlend", "feComponentTransfer", "feFuncR", "feFuncG", "feFuncB", "feFuncA", "feDropShadow",
    };

    /// <summary>Elements whose reference to another element of the document is kept.</summary>
    static readonly HashSet<string> FragmentReferrers = new(StringComparer.Ordinal)
    {
        "use", "textPath", "linearGradient", "radialGradient", "pattern",
    };

    /// <summary>Attributes that could fetch or run something and mean nothing to a still drawing.</summary>
    static readonly HashSet<string> DroppedAttributes = new(StringComparer.OrdinalIgnoreCase)
    {
        "cursor", "color-profile", "src", "requiredExtensions", "requiredFeatures",
        "externalResourcesRequired",
    };

    /// <summary>The document to draw, or null with the reason it is refused.</summary>
    /// <param name="leftOut">References and elements that were left out because they would leave the document or could not be drawn safely.</param>
    public static byte[]? Clean(byte[] bytes, out string problem, out int leftOut)
    {
        problem = "";
        leftOut = 0;
        if (bytes.Length > MaxBytes) { problem = $"it is {bytes.Length / (1024 * 1024)} MiB, larger than {MaxBytes / (1024 * 1024)} MiB for an SVG picture"; return null; }
        try
        {
            var cleaner = new Cleaner();
            var clean = cleaner.Run(bytes, out problem);
            leftOut = cleaner.LeftOut;
            return clean;
        }
        catch (XmlException e)
        {
            // Entities are never expanded, so a file that uses them is refused here too.
            problem = $"it is not a readable SVG picture ({e.Message})";
            return null;
        }
    }

    sealed class Cleaner
    {
        /// <summary>What an element holds, gathered while it is open: its id, its elements, its references and how deep it goes.</summary>
        sealed class Frame
        {
            public string? Id;
            public string Name = "";
            public long Elements = 1;
            public int Depth;
            public List<(string Id, long Times)> Refs = new();
        }

        /// <summary>Per id: the elements and depth of its subtree and the references inside it.</summary>
        readonly Dictionary<string, Frame> ids = new(StringComparer.Ordinal);
        readonly Stack<Frame> open = new();
        Frame? root;
        long elements;
        int filterUses;
        long uses;
        bool styled;
        public int LeftOut;

        public byte[]? Run(byte[] bytes, out string problem)
        {
            problem = "";
            var settings = new XmlReaderSettings
            {
                // A DOCTYPE (drawing programs write the standard one) is passed over unread: no
                // external DTD is fetched and no entity is declared, so none can be expanded.
                DtdProcessing = DtdProcessing.Ignore,
                XmlResolver = null,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
                MaxCharactersInDocument = MaxBytes,
                CloseInput = true,
            };
            using var output = new MemoryStream();
            using (var reader = XmlReader.Create(new MemoryStream(bytes, false), settings))
            using (var writer = XmlWriter.Create(output, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = false, CloseOutput = false }))
            {
                string? svgNamespace = null;
                int skipFrom = -1;
                bool sawRoot = false;
                while (reader.Read())
                {
                    if (reader.Depth > MaxDepth) { problem = $"it nests more than {MaxDepth} levels deep"; return null; }
                    switch (reader.NodeType)
                    {
                        case XmlNodeType.Element:
                            if (++elements > MaxElements) { problem = $"it has more than {MaxElements} elements"; return null; }
                            if (!sawRoot)
                            {
                                sawRoot = true;
                                if (reader.LocalName != "svg" || reader.NamespaceURI is not (SvgNamespace or "")) { problem = "its first element is not svg"; return null; }
                                svgNamespace = reader.NamespaceURI;
                            }
                            if (skipFrom >= 0) break;
                            if (reader.NamespaceURI != svgNamespace || !DrawingElements.Contains(reader.LocalName))
                            {
                                // A drawing program's notes (its metadata, its own elements) are
                                // not drawn and are left out without counting.
                                bool notes = reader.NamespaceURI != svgNamespace && reader.NamespaceURI != "" || reader.LocalName == "metadata";
                                LeftOutElement(reader, ref skipFrom, counted: !notes);
                                break;
                            }
                            if (!StartElement(reader, writer, ref skipFrom, out problem)) return null;
                            break;
                        case XmlNodeType.EndElement:
                            if (skipFrom >= 0)
                            {
                                if (reader.Depth == skipFrom) skipFrom = -1;
                                break;
                            }
                            if (!EndElement(writer, out problem)) return null;
                            break;
                        case XmlNodeType.Text:
                        case XmlNodeType.CDATA:
                        case XmlNodeType.SignificantWhitespace:
                        case XmlNodeType.Whitespace:
                            if (skipFrom >= 0 || open.Count == 0) break;
                            var text = reader.Value;
                            if (text.Length > MaxTextChars) { problem = $"it holds a text longer than {MaxTextChars} characters"; return null; }
                            if (open.Peek().Name == "style")
                            {
                                if (CleanCss(text, open.Peek().Refs, sheet: true, ref LeftOut) is { } sheet)
                                {
                                    writer.WriteString(sheet);
                                    styled |= sheet.Contains('{');
                                }
                                else LeftOut++;
                            }
                            else writer.WriteString(text);
                            break;
                        case XmlNodeType.EntityReference:
                            problem = "it uses entities, which are not expanded";
                            return null;
                    }
                }
                if (!sawRoot) { problem = "it holds no svg element"; return null; }
            }
            if (!WithinDrawingBounds(out problem)) return null;
            if (styled && uses * elements > MaxStyledUseWork) { problem = $"its style sheet would be read again for each of its {uses} uses of its {elements} elements"; return null; }
            return output.ToArray();
        }

        /// <summary>Skips an element and everything inside it, still counted against the bounds.</summary>
        void LeftOutElement(XmlReader reader, ref int skipFrom, bool counted)
        {
            if (counted) LeftOut++;
            if (!reader.IsEmptyElement) skipFrom = reader.Depth;
        }

        bool StartElement(XmlReader reader, XmlWriter writer, ref int skipFrom, out string problem)
        {
            problem = "";
            var name = reader.LocalName;
            var frame = new Frame { Name = name };
            var attributes = new List<(string? Ns, string Name, string Value)>();
            string? href = null;
            bool hrefRefused = false;
            long markerTimes = 1;
            bool markers = false;
            if (reader.MoveToFirstAttribute())
            {
                do
                {
                    var value = reader.Value;
                    if (value.Length > MaxAttributeChars) { problem = $"it holds an attribute longer than {MaxAttributeChars} characters"; return false; }
                    var ns = reader.NamespaceURI;
                    var local = reader.LocalName;
                    if (ns == "http://www.w3.org/2000/xmlns/") continue;
                    if (local == "href" && (ns == XlinkNamespace || ns == ""))
                    {
                        href = value.Trim();
                        continue;
                    }
                    if (ns == XmlNamespace)
                    {
                        // xml:base would move every relative reference elsewhere.
                        if (local is "space" or "lang") attributes.Add(("xml", local, value));
                        else LeftOut++;
                        continue;
                    }
                    if (ns != "") continue; // a drawing program's own notes
                    if (local.StartsWith("on", StringComparison.OrdinalIgnoreCase) || DroppedAttributes.Contains(local)) { LeftOut++; continue; }
                    if (local == "id") frame.Id = value;
                    if (local == "style")
                    {
                        if (CleanCss(value, frame.Refs, sheet: false, ref LeftOut) is { } style)
                        {
                            attributes.Add((null, local, style));
                            if (style.Contains("filter", StringComparison.OrdinalIgnoreCase)) filterUses++;
                        }
                        else LeftOut++;
                        continue;
                    }
                    if (value.Contains('\\') || !FragmentUrls(value, frame.Refs, local.StartsWith("marker", StringComparison.Ordinal) ? -1 : 1))
                    {
                        LeftOut++;
                        continue;
                    }
                    if (local.StartsWith("marker", StringComparison.Ordinal) && value.Contains("url(", StringComparison.OrdinalIgnoreCase)) markers = true;
                    if (local == "filter" && ++filterUses > MaxFilterUses) { problem = $"it applies filters to more than {MaxFilterUses} elements"; return false; }
                    if (local is "d" or "points") markerTimes = Math.Max(markerTimes, CountNumbers(value) / 2 + 2);
                    attributes.Add((null, local, value));
                } while (reader.MoveToNextAttribute());
                reader.MoveToElement();
            }
            // A marker is drawn at each corner of the path that names it.
            if (markers)
                for (int i = 0; i < frame.Refs.Count; i++)
                    if (frame.Refs[i].Times < 0) frame.Refs[i] = (frame.Refs[i].Id, markerTimes);

            if (href != null)
            {
                if (name == "image" && SafePicture(href)) { }
                else if (FragmentReferrers.Contains(name) && FragmentId(href) is { } target) frame.Refs.Add((target, 1));
                else { hrefRefused = true; LeftOut++; }
            }
            // A picture or a use whose reference is gone has nothing left to draw.
            if (name is "image" or "use" && (href == null || hrefRefused))
            {
                if (!reader.IsEmptyElement) skipFrom = reader.Depth;
                return true;
            }

            if (name == "use") uses++;
            writer.WriteStartElement(name, SvgNamespace);
            if (open.Count == 0) writer.WriteAttributeString("xmlns", "xlink", null, XlinkNamespace);
            foreach (var (ns, local, value) in attributes)
            {
                if (ns == "xml") writer.WriteAttributeString("xml", local, XmlNamespace, value);
                else writer.WriteAttributeString(local, value);
            }
            if (href != null && !hrefRefused) writer.WriteAttributeString("xlink", "href", XlinkNamespace, href);

            root ??= frame;
            open.Push(frame);
            if (reader.IsEmptyElement) return EndElement(writer, out problem);
            return true;
        }

        bool EndElement(XmlWriter writer, out string problem)
        {
            problem = "";
            var frame = open.Pop();
            writer.WriteEndElement();
            if (frame.Name == "marker" && frame.Elements > MaxMarkerElements) { problem = $"a marker of it holds more than {MaxMarkerElements} elements"; return false; }
            if (frame.Name == "filter" && frame.Elements > MaxFilterElements) { problem = $"a filter of it has more than {MaxFilterElements} steps"; return false; }
            if (filterUses > MaxFilterUses) { problem = $"it applies filters to more than {MaxFilterUses} elements"; return false; }
            // The first element of an id is the one references find.
            if (frame.Id != null) ids.TryAdd(frame.Id, frame);
            if (open.Count > 0)
            {
                var parent = open.Peek();
                parent.Elements += frame.Elements;
                parent.Depth = Math.Max(parent.Depth, frame.Depth + 1);
                parent.Refs.AddRange(frame.Refs);
            }
            return true;
        }

        /// <summary>
        /// Counts what drawing the document would draw, each reference to an element counting that
        /// element's subtree (with its own references) again; a reference that leads back to itself
        /// is refused, as a drawing of it would never end.
        /// </summary>
        bool WithinDrawingBounds(out string problem)
        {
            problem = "";
            if (root == null) return true;
            var drawn = new Dictionary<string, (long elements, long depth)>(StringComparer.Ordinal);
            var visiting = new HashSet<string>(StringComparer.Ordinal);
            // Worked out without recursion: a chain of references may be as long as the file allows.
            var stack = new Stack<(string id, int next)>();
            (long, long)? Resolve(string start, out string why)
            {
                why = "";
                if (drawn.TryGetValue(start, out var known)) return known;
                if (!ids.ContainsKey(start)) return (0, 0);
                stack.Push((start, 0));
                visiting.Add(start);
                while (stack.Count > 0)
                {
                    var (id, next) = stack.Pop();
                    var frame = ids[id];
                    if (next < frame.Refs.Count)
                    {
                        stack.Push((id, next + 1));
                        var target = frame.Refs[next].Id;
                        if (drawn.ContainsKey(target) || !ids.ContainsKey(target)) continue;
                        if (!visiting.Add(target)) { why = $"it refers to #{target} from inside #{target}"; return null; }
                        stack.Push((target, 0));
                        continue;
                    }
                    long count = frame.Elements, depth = frame.Depth;
                    foreach (var (target, times) in frame.Refs)
                    {
                        var (e, d) = drawn.TryGetValue(target, out var t) ? t : (0, 0);
                        count = Saturated(count + Saturated(e * Math.Max(1, times)));
                        depth = Math.Max(depth, frame.Depth + d);
                    }
                    drawn[id] = (count, depth);
                    visiting.Remove(id);
                }
                return drawn[start];
            }

            long total = root.Elements, deepest = root.Depth;
            foreach (var (target, times) in root.Refs)
            {
                if (Resolve(target, out var why) is not { } t) { problem = why; return false; }
                total = Saturated(total + Saturated(t.Item1 * Math.Max(1, times)));
                deepest = Math.Max(deepest, root.Depth + t.Item2);
            }
            if (total > MaxDrawnElements) { problem = $"its references to its own parts would draw more than {MaxDrawnElements} elements"; return false; }
            if (deepest > MaxDrawnDepth) { problem = $"its references to its own parts nest more than {MaxDrawnDepth} levels deep"; return false; }
            return true;
        }

        static long Saturated(long v) => v < 0 || v > MaxDrawnElements * 16 ? MaxDrawnElements * 16 : v;
    }

    /// <summary>
    /// Whether every <c>url(…)</c> in an attribute value is a fragment of this document; the
    /// fragments are added to <paramref name="refs"/>, each counted <paramref name="times"/>.
    /// </summary>
    static bool FragmentUrls(string value, List<(string, long)> refs, long times)
    {
        int at = 0;
        while ((at = value.IndexOf("url(", at, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            int close = value.IndexOf(')', at);
            if (close < 0) return false;
            var inside = value.AsSpan(at + 4, close - at - 4).Trim().Trim("\"'").Trim();
            if (FragmentId(inside.ToString()) is not { } id) return false;
            refs.Add((id, times));
            at = close + 1;
        }
        return true;
    }

    /// <summary>
    /// A style sheet (a style element's text, or a style attribute's declarations) with every
    /// at-rule (@import, @font-face, @media) and every declaration left out that names something
    /// outside the document or that is not drawn safely (markers and filters by class, which
    /// cannot be counted, cursors); null when the whole sheet must go: an escape anywhere, because
    /// the library's style parser reads escapes and fetches what they spell.
    /// </summary>
    static string? CleanCss(string css, List<(string, long)> refs, bool sheet, ref int leftOut)
    {
        var text = new StringBuilder(css.Length);
        for (int i = 0; i < css.Length; i++)
        {
            if (css[i] == '/' && i + 1 < css.Length && css[i + 1] == '*')
            {
                int end = css.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0) break;
                i = end + 1;
                text.Append(' ');
                continue;
            }
            text.Append(css[i]);
        }
        var plain = text.ToString();
        if (plain.IndexOfAny(['\\', '<']) >= 0 || Nesting(plain) > MaxCssNesting) return null;
        if (!sheet) return plain.Contains('@') ? null : CleanDeclarations(plain, refs, sheet, ref leftOut);
        if (WithoutAtRules(plain, ref leftOut) is not { } rules) return null;
        plain = rules;

        // Rules: selectors, then declarations between braces (no nesting without at-rules).
        var cleaned = new StringBuilder(plain.Length);
        int at = 0;
        while (at < plain.Length)
        {
            int open = plain.IndexOf('{', at);
            if (open < 0) { cleaned.Append(plain, at, plain.Length - at); break; }
            int close = plain.IndexOf('}', open);
            if (close < 0) return null;
            var selectors = plain.AsSpan(at, open - at);
            if (selectors.Contains("url(", StringComparison.OrdinalIgnoreCase)) return null;
            cleaned.Append(selectors).Append('{').Append(CleanDeclarations(plain[(open + 1)..close], refs, sheet, ref leftOut)).Append('}');
            at = close + 1;
        }
        return cleaned.ToString();
    }

    /// <summary>
    /// Brackets inside brackets in a style sheet: the library's style and selector parsers descend
    /// into them by recursion, and a sheet of ":not(" ten thousand times would take them to the
    /// end of the stack. Real sheets nest two or three.
    /// </summary>
    const int MaxCssNesting = 8;

    static int Nesting(string css)
    {
        int depth = 0, deepest = 0;
        foreach (var c in css)
        {
            if (c is '(' or '[') deepest = Math.Max(deepest, ++depth);
            else if (c is ')' or ']') depth = Math.Max(0, depth - 1);
        }
        return deepest;
    }

    static readonly string[] OutsideFunctions = ["image(", "image-set(", "cross-fade(", "element(", "src(", "paint("];

    /// <summary>The sheet without its at-rules, each statement (to its semicolon) or block (to its closing brace) counted; null when a block never closes.</summary>
    static string? WithoutAtRules(string css, ref int leftOut)
    {
        var kept = new StringBuilder(css.Length);
        int i = 0;
        while (i < css.Length)
        {
            int at = css.IndexOf('@', i);
            if (at < 0) { kept.Append(css, i, css.Length - i); break; }
            kept.Append(css, i, at - i);
            leftOut++;
            int semicolon = css.IndexOf(';', at), open = css.IndexOf('{', at);
            if (open < 0 || semicolon >= 0 && semicolon < open)
            {
                i = semicolon < 0 ? css.Length : semicolon + 1;
                continue;
            }
            int depth = 0, j = open;
            for (; j < css.Length; j++)
            {
                if (css[j] == '{') depth++;
                else if (css[j] == '}' && --depth == 0) break;
            }
            if (j >= css.Length) return null;
            i = j + 1;
        }
        return kept.ToString();
    }

    static string CleanDeclarations(string declarations, List<(string, long)> refs, bool sheet, ref int leftOut)
    {
        var kept = new StringBuilder(declarations.Length);
        foreach (var declaration in declarations.Split(';'))
        {
            int colon = declaration.IndexOf(':');
            var property = (colon < 0 ? declaration : declaration[..colon]).Trim();
            if (property.Length == 0) continue;
            var value = colon < 0 ? "" : declaration[(colon + 1)..];
            var found = new List<(string, long)>();
            if (property.StartsWith("marker", StringComparison.OrdinalIgnoreCase) || DroppedAttributes.Contains(property)
                || sheet && property.Equals("filter", StringComparison.OrdinalIgnoreCase)
                || OutsideFunctions.Any(f => value.Contains(f, StringComparison.OrdinalIgnoreCase)) || !FragmentUrls(value, found, 1))
            {
                leftOut++;
                continue;
            }
            refs.AddRange(found);
            if (kept.Length > 0) kept.Append(';');
            kept.Append(declaration);
        }
        return kept.ToString();
    }

    /// <summary>The id of a same-document reference "#id"; null for anything else.</summary>
    static string? FragmentId(string reference)
    {
        if (reference.Length < 2 || reference[0] != '#') return null;
        foreach (var c in reference.AsSpan(1))
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ':')) return null;
        return reference[1..];
    }

    /// <summary>
    /// A picture inside the file: base64 PNG or JPEG, of a size a page can take. Nothing else is
    /// let in: an SVG inside a data address is a second document the library would read without
    /// these checks, and other kinds reach decoders the game does not otherwise use.
    /// </summary>
    static bool SafePicture(string href)
    {
        const string Png = "data:image/png;base64,", Jpeg = "data:image/jpeg;base64,", Jpg = "data:image/jpg;base64,";
        string? data = href.StartsWith(Png, StringComparison.OrdinalIgnoreCase) ? href[Png.Length..]
            : href.StartsWith(Jpeg, StringComparison.OrdinalIgnoreCase) ? href[Jpeg.Length..]
            : href.StartsWith(Jpg, StringComparison.OrdinalIgnoreCase) ? href[Jpg.Length..] : null;
        if (data == null) return false;
        var bytes = new byte[data.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(data.Trim(), bytes, out int n)) return false;
        return PictureHeader.Read(bytes.AsSpan(0, n), out _) is { } header
            && header.Width <= PageSource.MaxSide && header.Height <= PageSource.MaxSide && header.Pixels <= 16L * 1024 * 1024;
    }

    static long CountNumbers(string value)
    {
        long n = 0;
        bool inNumber = false;
        foreach (var c in value)
        {
            bool digit = char.IsAsciiDigit(c);
            if (digit && !inNumber) n++;
            inNumber = digit || (inNumber && c == '.');
        }
        return n;
    }
}
