using System.Text;

namespace Game.Tests.Structure;

/// <summary>
/// A light reader of C# source for folder rules: the top-level types a file declares and the declared type
/// names it uses. Comments and string text are left out, and names that only look like a type (a member
/// reached through a dot, a field or parameter being declared, an initialiser's member) are not counted.
/// </summary>
internal static class SourceScan
{
    internal readonly record struct Token(string Text, int Line)
    {
        public bool IsName => Text.Length > 0 && (char.IsLetter(Text[0]) || Text[0] == '_');
    }

    private static readonly HashSet<string> TypeKeywords = new(StringComparer.Ordinal)
    {
        "bool", "byte", "char", "decimal", "double", "dynamic", "float", "int", "long", "nint", "nuint", "object",
        "sbyte", "short", "string", "uint", "ulong", "ushort", "var", "void",
    };

    // Words after which a name is used, not declared (a field named like a type follows a type, never these).
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "abstract", "and", "as", "async", "await", "base", "break", "case", "catch", "checked", "class", "const",
        "continue", "default", "delegate", "do", "else", "enum", "event", "explicit", "extern", "file", "finally",
        "fixed", "for", "foreach", "from", "get", "global", "goto", "if", "implicit", "in", "init", "interface",
        "internal", "is", "lock", "nameof", "namespace", "new", "not", "operator", "or", "out", "override", "params",
        "partial", "private", "protected", "public", "readonly", "record", "ref", "required", "return", "scoped",
        "sealed", "select", "set", "sizeof", "stackalloc", "static", "struct", "switch", "this", "throw", "try",
        "typeof", "unchecked", "unsafe", "using", "virtual", "volatile", "when", "where", "while", "with", "yield",
    };

    /// <summary>The source with comments removed and string and character text blanked (interpolation holes kept).</summary>
    public static string Strip(string source)
    {
        var sb = new StringBuilder(source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            char next = i + 1 < source.Length ? source[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                while (i < source.Length && source[i] != '\n') i++;
            }
            else if (c == '/' && next == '*')
            {
                int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? source.Length : end + 2;
                KeepLines(sb, source, i, end);
                i = end;
            }
            else if (c == '\'')
            {
                i++;
                while (i < source.Length && source[i] != '\'' && source[i] != '\n') i += source[i] == '\\' ? 2 : 1;
                i++;
                sb.Append("' '");
            }
            else if (c == '"' || ((c == '$' || c == '@') && (next == '"' || ((next == '$' || next == '@') && i + 2 < source.Length && source[i + 2] == '"'))))
            {
                i = SkipString(source, i, sb);
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }

    private static void KeepLines(StringBuilder sb, string source, int from, int to)
    {
        for (int k = from; k < to; k++) if (source[k] == '\n') sb.Append('\n');
    }

    private static int SkipString(string s, int i, StringBuilder sb)
    {
        bool verbatim = false, interpolated = false;
        while (s[i] != '"')
        {
            if (s[i] == '@') verbatim = true;
            if (s[i] == '$') interpolated = true;
            i++;
        }
        if (i + 2 < s.Length && s[i + 1] == '"' && s[i + 2] == '"')
        {
            // Raw string: its text is never code.
            int quotes = 0;
            while (i < s.Length && s[i] == '"') { quotes++; i++; }
            int end = s.IndexOf(new string('"', quotes), i, StringComparison.Ordinal);
            end = end < 0 ? s.Length : end + quotes;
            KeepLines(sb, s, i, end);
            sb.Append("\"\"");
            return end;
        }
        i++;
        sb.Append('"');
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '\n') sb.Append('\n');
            if (!verbatim && c == '\\') { i += 2; continue; }
            if (c == '"')
            {
                if (verbatim && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
                sb.Append('"');
                return i + 1;
            }
            if (interpolated && c == '{')
            {
                if (i + 1 < s.Length && s[i + 1] == '{') { i += 2; continue; }
                // An interpolation hole is code: copy it up to its closing brace, minding nested strings.
                int depth = 0;
                sb.Append(' ');
                while (i < s.Length)
                {
                    char h = s[i];
                    if (h == '"' || ((h == '$' || h == '@') && i + 1 < s.Length && s[i + 1] == '"')) { i = SkipString(s, i, sb); continue; }
                    if (h == '{') { if (depth++ > 0) sb.Append(h); }
                    else if (h == '}') { if (--depth == 0) { i++; break; } sb.Append(h); }
                    else sb.Append(h == ':' ? ' ' : h); // a format specifier's colon is no code
                    i++;
                }
                sb.Append(' ');
                continue;
            }
            i++;
        }
        return i;
    }

    public static List<Token> Tokenize(string stripped)
    {
        var tokens = new List<Token>();
        int line = 1;
        for (int i = 0; i < stripped.Length;)
        {
            char c = stripped[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (char.IsLetter(c) || c == '_' || (c == '@' && i + 1 < stripped.Length && (char.IsLetter(stripped[i + 1]) || stripped[i + 1] == '_')))
            {
                if (c == '@') i++;
                int start = i;
                while (i < stripped.Length && (char.IsLetterOrDigit(stripped[i]) || stripped[i] == '_')) i++;
                tokens.Add(new Token(stripped[start..i], line));
                continue;
            }
            if (char.IsDigit(c))
            {
                while (i < stripped.Length && (char.IsLetterOrDigit(stripped[i]) || stripped[i] == '_' || stripped[i] == '.')) i++;
                tokens.Add(new Token("0", line));
                continue;
            }
            tokens.Add(new Token(c.ToString(), line));
            i++;
        }
        return tokens;
    }

    /// <summary>Names of the types declared at the top of a file (inside namespaces only, never nested).</summary>
    public static List<string> TopLevelTypes(List<Token> t, ISet<string>? namespaces = null)
    {
        var found = new List<string>();
        Walk(t, (kind, name, top) => { if (kind != "namespace" && top) found.Add(name); else if (kind == "namespace") namespaces?.Add(name); }, null);
        return found;
    }

    /// <summary>Tokens naming one of <paramref name="names"/> as a type (see the class summary for what is left out).</summary>
    public static List<Token> TypeUses(List<Token> t, IReadOnlySet<string> names, IReadOnlySet<string> namespaces)
    {
        var uses = new List<Token>();
        Walk(t, null, (i, inEnum) =>
        {
            var tok = t[i];
            if (inEnum || !names.Contains(tok.Text)) return;
            string prev = i > 0 ? t[i - 1].Text : "";
            string next = i + 1 < t.Count ? t[i + 1].Text : "";
            string after = i + 2 < t.Count ? t[i + 2].Text : "";
            if (prev == "." && !QualifiedByNamespace(t, i, namespaces)) return; // a member reached through a value
            bool assigns = next == "=" && after != "=" && after != ">";
            if ((prev is "{" or ",") && assigns) return;                       // initialiser member
            if ((prev is "{" or "," or "(") && next == ":" && after != ":") return; // named argument, property pattern
            bool arrow = prev == ">" && i > 1 && t[i - 2].Text is "=" or "-";
            bool afterType = (prev is "?" or "]" || (prev == ">" && !arrow)) || (i > 0 && t[i - 1].IsName && (TypeKeywords.Contains(prev) || !Keywords.Contains(prev)));
            if (afterType && (assigns || next is ";" or "(" or "{" or "," or ")" || (next == "=" && after == ">"))) return; // being declared
            uses.Add(tok);
        });
        return uses;
    }

    private static bool QualifiedByNamespace(List<Token> t, int i, IReadOnlySet<string> namespaces)
    {
        var sb = new StringBuilder();
        int k = i - 1;
        while (k > 0 && t[k].Text == "." && t[k - 1].IsName)
        {
            sb.Insert(0, sb.Length == 0 ? t[k - 1].Text : t[k - 1].Text + ".");
            k -= 2;
        }
        string qualifier = sb.ToString();
        return qualifier.Length > 0 && (namespaces.Contains(qualifier) || qualifier == "global");
    }

    /// <summary>
    /// Walks the tokens keeping track of braces: reports declarations (kind, name, whether at the top) and
    /// visits every name token with whether it sits directly in an enum's body.
    /// </summary>
    private static void Walk(List<Token> t, Action<string, string, bool>? declared, Action<int, bool>? visit)
    {
        var stack = new List<string>(); // "namespace", "type", "enum" or "block" per open brace
        string? pending = null;         // what the next open brace belongs to
        bool top() => stack.TrueForAll(s => s == "namespace");
        for (int i = 0; i < t.Count; i++)
        {
            string s = t[i].Text;
            if (s == "{") { stack.Add(pending ?? "block"); pending = null; continue; }
            if (s == "}") { if (stack.Count > 0) stack.RemoveAt(stack.Count - 1); continue; }
            if (s == ";") { pending = null; continue; } // a file-scoped namespace, a positional record
            if (!t[i].IsName) continue;
            if (s == "namespace")
            {
                var name = new StringBuilder();
                int k = i + 1;
                while (k < t.Count && (t[k].IsName || t[k].Text == "."))
                    name.Append(t[k++].Text);
                declared?.Invoke("namespace", name.ToString(), top());
                pending = "namespace";
                i = k - 1;
                continue;
            }
            if (s is "class" or "struct" or "interface" or "enum" or "record" && i + 1 < t.Count)
            {
                int k = i + 1;
                if (s == "record" && t[k].Text is "struct" or "class") k++;
                if (k < t.Count && t[k].IsName && !Keywords.Contains(t[k].Text))
                {
                    declared?.Invoke(s, t[k].Text, top());
                    pending = s == "enum" ? "enum" : "type";
                    i = k;
                    continue;
                }
            }
            if (s == "delegate" && i + 1 < t.Count && t[i + 1].Text != "(" && t[i + 1].Text != "{")
            {
                // delegate <return type> Name(...): the name is the last one before the parameters.
                int k = i + 1, depth = 0;
                while (k + 1 < t.Count && !(depth == 0 && t[k + 1].Text is "(" or "<" && t[k].IsName && k > i + 1))
                {
                    if (t[k].Text == "<") depth++;
                    if (t[k].Text == ">") depth--;
                    k++;
                }
                if (k < t.Count && t[k].IsName) declared?.Invoke("delegate", t[k].Text, top());
                i = k;
                continue;
            }
            visit?.Invoke(i, stack.Count > 0 && stack[^1] == "enum");
        }
    }
}
