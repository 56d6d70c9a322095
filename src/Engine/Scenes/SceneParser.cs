namespace Furrowfield.Engine;

/// <summary>Reads the indentation-based scene text into object definitions.</summary>
internal static class SceneParser
{
    sealed class Line
    {
        /// <summary>
        /// Number counts from 1, for fault messages; Indent is in columns with a tab as four, and
        /// -1 marks the root that stands for the whole file.
        /// </summary>
        public int Number, Indent;
        public string Text = "";
        public List<Line> Children = new();
    }

    /// <summary>
    /// Deepest nesting of lines a scene file may have. Reading and building walk the tree by recursion, and a file
    /// nested without end would take the process down with its stack; no scene of ours comes near this.
    /// </summary>
    public const int MaxDepth = 4000;

    /// <summary>
    /// Most objects one scene file may expand to, templates laid in: a few times the largest scene of ours, so a
    /// small file of templates that each use the one before twice cannot make millions of objects.
    /// </summary>
    public const int MaxObjects = 200_000;

    /// <summary>Most field lines the objects of one scene file may hold, templates laid in.</summary>
    public const int MaxFields = 2_000_000;

    /// <summary>What the file has expanded to so far; once past a limit, no template is laid in any more.</summary>
    sealed class Expansion
    {
        public long Objects, Fields;
        public bool Over;
    }

    public static SceneFileDef Parse(string file, string text, Func<string, SceneFileDef?> import, List<SceneFault> faults)
    {
        var def = new SceneFileDef { File = file };
        var grown = new Expansion();
        var root = new Line { Indent = -1 };
        var stack = new Stack<Line>();
        stack.Push(root);
        bool tooDeep = false;
        var rows = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < rows.Length; i++)
        {
            string raw = rows[i].Replace("\t", "    ");
            string trimmed = raw.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            int indent = raw.Length - raw.TrimStart().Length;
            var line = new Line { Number = i + 1, Indent = indent, Text = StripComment(trimmed) };
            while (stack.Peek().Indent >= indent) stack.Pop();
            if (stack.Count > MaxDepth)
            {
                if (!tooDeep) faults.Add(new(file, line.Number, null, null, $"lines nest deeper than {MaxDepth} levels"));
                tooDeep = true;
                continue;
            }
            stack.Peek().Children.Add(line);
            stack.Push(line);
        }

        foreach (var line in root.Children)
        {
            var (head, rest) = Head(line.Text);
            switch (head)
            {
                case "scene":
                    break;
                case "import":
                {
                    string name = Unquote(rest);
                    if (FileNames.Problem(name) is { } problem) { faults.Add(new(file, line.Number, null, "import", problem)); break; }
                    var imported = import(name);
                    if (imported == null) faults.Add(new(file, line.Number, null, "import", $"cannot read {rest}"));
                    else foreach (var kv in imported.Templates) AddTemplate(file, line.Number, def, kv.Key, kv.Value, faults);
                    break;
                }
                case "template":
                {
                    string name = Unquote(rest);
                    AddTemplate(file, line.Number, def, name, ReadObject(file, line, name, def, faults, ScenePath.Of("template " + name), grown), faults);
                    break;
                }
                case "object":
                    def.Roots.Add(ReadObject(file, line, Unquote(rest), def, faults, ScenePath.Of("/" + Unquote(rest)), grown));
                    break;
                default:
                    faults.Add(new(file, line.Number, null, null, $"expected 'object', 'template' or 'import' at the top level, found '{head}'"));
                    break;
            }
        }
        return def;
    }

    /// <summary>
    /// A template name means one thing in a file: a second definition (in the file or from another import) would
    /// silently replace the first for every use below it. The same template reached through two imports is fine.
    /// </summary>
    static void AddTemplate(string file, int line, SceneFileDef def, string name, ObjectDef template, List<SceneFault> faults)
    {
        if (def.Templates.TryGetValue(name, out var had) && !ReferenceEquals(had, template))
        {
            string here = template.File == file && template.Line == line ? "" : $" (at {template.File}:{template.Line})";
            faults.Add(new(file, line, "template " + name, null,
                $"template '{name}' is defined twice: here{here} and at {had.File}:{had.Line}; give one of them another name"));
            return;
        }
        def.Templates[name] = template;
    }

    static ObjectDef ReadObject(string file, Line line, string name, SceneFileDef def, List<SceneFault> faults, ScenePath path, Expansion grown)
    {
        var o = new ObjectDef { Name = name, Line = line.Number, File = file };
        grown.Objects++;
        if (name.Length == 0) faults.Add(new(file, line.Number, path.Text, null, "an object needs a name"));
        // Children by name, so an object of thousands of children is read in time linear in them; a use line
        // lays the template's children in and the index is made again.
        Dictionary<string, int>? childAt = null;
        foreach (var l in line.Children)
        {
            var (head, rest) = Head(l.Text);
            switch (head)
            {
                case "tag": o.Tag = Unquote(rest); break;
                case "active":
                    if (bool.TryParse(rest, out bool a)) o.Active = a;
                    else faults.Add(new(file, l.Number, path.Text, "active", $"expected true or false, found '{rest}'"));
                    break;
                case "keep": o.Keep = true; break;
                case "position": o.Position = rest; o.PositionLine = l.Number; break;
                case "rotation": o.Rotation = rest; o.RotationLine = l.Number; break;
                case "scale": o.Scale = rest; o.ScaleLine = l.Number; break;
                case "use":
                    if (def.Templates.TryGetValue(Unquote(rest), out var t))
                    {
                        // Laying a template in copies it whole: counted before the copy, so the work stays within the limit.
                        if (grown.Over) break;
                        grown.Objects += t.ObjectCount;
                        grown.Fields += t.FieldCount;
                        if (grown.Objects > MaxObjects || grown.Fields > MaxFields)
                        {
                            grown.Over = true;
                            string what = grown.Objects > MaxObjects ? $"{MaxObjects} objects" : $"{MaxFields} field lines";
                            faults.Add(new(file, l.Number, path.Text, "use",
                                $"template '{rest}' ({t.ObjectCount} objects) makes this file expand to more than {what}"));
                            break;
                        }
                        o.MergeFrom(t);
                        childAt = null;
                    }
                    else faults.Add(new(file, l.Number, path.Text, "use", $"no template named '{rest}'"));
                    break;
                case "component":
                {
                    string typeName = rest.Trim();
                    var c = o.Components.Find(x => x.TypeName == typeName);
                    if (c == null) { c = new ComponentDef { TypeName = typeName, Line = l.Number, File = file }; o.Components.Add(c); }
                    foreach (var f in l.Children) ReadField(file, f, c, faults, path);
                    grown.Fields += l.Children.Count;
                    break;
                }
                case "object":
                {
                    string childName = Unquote(rest);
                    var child = ReadObject(file, l, childName, def, faults, path.Child(childName), grown);
                    if (childAt == null)
                    {
                        childAt = new Dictionary<string, int>(StringComparer.Ordinal);
                        for (int i = 0; i < o.Children.Count; i++) childAt.TryAdd(o.Children[i].Name, i);
                    }
                    if (childAt.TryGetValue(childName, out int at)) { child.MergeFrom(o.Children[at]); o.Children[at] = child; }
                    else { childAt[childName] = o.Children.Count; o.Children.Add(child); }
                    break;
                }
                default:
                    faults.Add(new(file, l.Number, path.Text, null, $"unknown object setting '{head}' (expected tag, active, keep, position, rotation, scale, use, component or object)"));
                    break;
            }
        }
        o.Recount();
        return o;
    }

    static void ReadField(string file, Line l, ComponentDef c, List<SceneFault> faults, ScenePath path)
    {
        // The first '=' divides the line, so later ones belong to the value. Zero or less means
        // that there is no '=' or nothing in front of it.
        int eq = l.Text.IndexOf('=');
        if (eq <= 0)
        {
            faults.Add(new(file, l.Number, path.Text, c.TypeName, $"expected 'Field = value', found '{l.Text}'"));
            return;
        }
        // For 'Tags += [x]' the '=' is at 6 and the '+' at 5, which gives the name 'Tags', the
        // value '[x]' and Append set.
        bool append = l.Text[eq - 1] == '+';
        string name = l.Text[..(append ? eq - 1 : eq)].Trim();
        string value = l.Text[(eq + 1)..].Trim();
        // A value may continue on deeper-indented lines (long arrays), however those lines are indented.
        value = Continue(value, l);
        c.Fields.Add(new FieldDef { Name = name, Append = append, Value = value, Line = l.Number, File = file });
    }

    static string Continue(string value, Line l)
    {
        // Goes depth first, which is file order, joining with one space: '[1,' followed by the
        // lines '2,' and '3]' becomes '[1, 2, 3]'. Comments were already stripped from each line
        // by itself.
        foreach (var more in l.Children) value = Continue(value + " " + more.Text, more);
        return value;
    }

    static (string head, string rest) Head(string text)
    {
        int sp = text.IndexOfAny([' ', '\t']);
        return sp < 0 ? (text, "") : (text[..sp], text[(sp + 1)..].Trim());
    }

    internal static string Unquote(string s)
    {
        s = s.Trim();
        // Text not wrapped in quotes comes back trimmed, with its backslashes untouched.
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') return s;
        // One pass, so an escaped backslash is never read again as the start of another escape.
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 1; i < s.Length - 1; i++)
        {
            char ch = s[i];
            // The bound keeps the closing quote from being taken as an escaped character; a
            // backslash right before it stays a backslash.
            if (ch == '\\' && i + 1 < s.Length - 1)
            {
                char next = s[++i];
                if (next == 'n') sb.Append('\n');
                else if (next is '"' or '\\') sb.Append(next);
                else sb.Append('\\').Append(next); // other escapes stay as written
            }
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Drops a trailing " # comment" that is not inside quotes.</summary>
    static string StripComment(string s)
    {
        // In 'Tint = #FF8800 # warm' the first '#' is followed by a letter and stays, the second
        // by a space, so the result is 'Tint = #FF8800'.
        bool inQuote = false;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            // Skipping the escaped character keeps \" from ending the quoted part, which would
            // expose a later '#' as a comment.
            if (ch == '\\' && inQuote) { i++; continue; }
            if (ch == '"') inQuote = !inQuote;
            else if (ch == '#' && !inQuote && i > 0 && char.IsWhiteSpace(s[i - 1]))
            {
                // "#FF8800" colours follow '=' and are not comments; a comment has a space after '#' or ends the line.
                if (i + 1 >= s.Length || s[i + 1] == ' ') return s[..i].TrimEnd();
            }
        }
        return s;
    }

    /// <summary>Splits "a, [b, c], "d, e"" at top-level commas.</summary>
    internal static List<string> SplitTopLevel(string s, char sep = ',')
    {
        var parts = new List<string>();
        // One depth serves all three kinds of bracket; it counts them without matching one kind
        // against another.
        int depth = 0, start = 0;
        bool inQuote = false;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (inQuote)
            {
                if (ch == '\\') i++;
                else if (ch == '"') inQuote = false;
                continue;
            }
            if (ch == '"') inQuote = true;
            else if (ch is '[' or '{' or '(') depth++;
            else if (ch is ']' or '}' or ')') depth--;
            else if (ch == sep && depth == 0)
            {
                parts.Add(s[start..i].Trim());
                start = i + 1;
            }
        }
        var last = s[start..].Trim();
        // Empty text gives no parts, so '[]' is an empty list, while 'a,' gives 'a' and an empty
        // part that callers must expect.
        if (last.Length > 0 || parts.Count > 0) parts.Add(last);
        return parts;
    }

    /// <summary>Splits at whitespace outside quotes.</summary>
    internal static List<string> Words(string s)
    {
        var words = new List<string>();
        int i = 0;
        while (i < s.Length)
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
            if (i >= s.Length) break;
            int start = i;
            if (s[i] == '"')
            {
                i++;
                while (i < s.Length && s[i] != '"') { if (s[i] == '\\') i++; i++; }
                // An unclosed quote or a final backslash can carry i past the end; the clamp keeps
                // the slice valid, and the word then runs to the end of the text. Quotes stay on
                // the word.
                i = Math.Min(i + 1, s.Length);
            }
            else while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
            words.Add(s[start..i]);
        }
        return words;
    }
}
