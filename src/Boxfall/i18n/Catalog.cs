using System.Text;

namespace Boxfall.I18n;

/// <summary>
/// One language's messages, read from a gettext .po file. English is the empty catalogue: every
/// message is its own text. A message without a translation (or marked fuzzy) shows in English,
/// never as a blank.
/// </summary>
public sealed class Catalog
{
    /// <summary>The language the messages are written in.</summary>
    public static readonly Catalog English = new("en", new Dictionary<string, string[]>(StringComparer.Ordinal), PluralRule.English);

    /// <summary>The language code (de, pt_BR, ...).</summary>
    public string Language { get; }
    readonly Dictionary<string, string[]> _messages;
    public PluralRule Plural { get; }

    Catalog(string language, Dictionary<string, string[]> messages, PluralRule plural)
    {
        Language = language;
        _messages = messages;
        Plural = plural;
    }

    public bool IsEnglish => _messages.Count == 0;
    public int Count => _messages.Count;

    /// <summary>The text for <paramref name="msgid"/>.</summary>
    public string Get(string msgid) => _messages.TryGetValue(msgid, out var t) && t[0].Length > 0 ? t[0] : msgid;

    /// <summary>The text for <paramref name="msgid"/> in a context of its own (a month, a unit).</summary>
    public string Get(string context, string msgid) =>
        _messages.TryGetValue(context + '\u0004' + msgid, out var t) && t[0].Length > 0 ? t[0] : msgid;

    /// <summary>The form of a message that shows a number; English picks by n == 1.</summary>
    public string Get(string msgid, string plural, long n)
    {
        if (_messages.TryGetValue(msgid, out var t) && t.Length > 1)
        {
            var form = t[Math.Min(Plural.Choose(n), t.Length - 1)];
            if (form.Length > 0) return form;
        }
        return n == 1 ? msgid : plural;
    }

    /// <summary>A text the player reads.</summary>
    public string T(string msgid) => Get(msgid);

    /// <summary>A text in a context of its own: a month's name, a sign, a pattern.</summary>
    public string TC(string context, string msgid) => Get(context, msgid);

    /// <summary>A text that shows the number <paramref name="n"/>: the plural form the language wants, with "{0}" filled in.</summary>
    /// <param name="more">Fills "{1}", "{2}" ...</param>
    public string N(string singular, string plural, long n, params string[] more)
    {
        ArgumentNullException.ThrowIfNull(singular);
        ArgumentNullException.ThrowIfNull(plural);
        ArgumentNullException.ThrowIfNull(more);
        var s = Get(singular, plural, n).Replace("{0}", Number(n), StringComparison.Ordinal);
        for (int i = 0; i < more.Length; i++) s = s.Replace("{" + NumberText.Of(i + 1) + "}", more[i], StringComparison.Ordinal);
        return s;
    }

    /// <summary>A text with "{0}", "{1}" ... filled in; a translation may put them in any order.</summary>
    public string F(string msgid, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(msgid);
        ArgumentNullException.ThrowIfNull(args);
        var s = Get(msgid);
        for (int i = 0; i < args.Length; i++) s = s.Replace("{" + NumberText.Of(i) + "}", args[i], StringComparison.Ordinal);
        return s;
    }

    /// <summary>
    /// A line written in English by code that has no catalogue (the store), in this language: the line
    /// itself when it is a message of its own, else the first of <paramref name="formats"/> it fills in,
    /// with its blanks translated the same way (a cause inside a sentence). Lines apart by line
    /// breaks are taken one by one; a line that matches nothing stays as it is.
    /// </summary>
    public string Refill(string line, IReadOnlyList<string> formats)
    {
        ArgumentNullException.ThrowIfNull(formats);
        if (IsEnglish || string.IsNullOrEmpty(line)) return line;
        if (line.Contains('\n', StringComparison.Ordinal))
            return string.Join("\n", Array.ConvertAll(line.Split('\n'), l => Refill(l, formats)));
        if (HasTranslation(line)) return Get(line);
        foreach (var format in formats)
        {
            var pieces = Pieces(format);
            int blanks = 0;
            foreach (var (_, slot) in pieces) blanks = Math.Max(blanks, slot + 1);
            var args = new string?[blanks];
            if (!Fills(line, 0, pieces, 0, args)) continue;
            var filled = new string[blanks];
            for (int i = 0; i < blanks; i++) filled[i] = args[i] == null ? "" : Refill(args[i]!, formats);
            return F(format, filled);
        }
        return line;
    }

    /// <summary>A format as its pieces: a text to match as it is (slot -1), or the blank "{slot}".</summary>
    static List<(string Text, int Slot)> Pieces(string format)
    {
        var pieces = new List<(string, int)>();
        int at = 0;
        for (int i = 0; i < format.Length; i++)
        {
            if (format[i] != '{') continue;
            int close = format.IndexOf('}', i);
            if (close < 0 || !int.TryParse(format.AsSpan(i + 1, close - i - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) continue;
            if (i > at) pieces.Add((format[at..i], -1));
            pieces.Add(("", n));
            at = close + 1;
            i = close;
        }
        if (at < format.Length) pieces.Add((format[at..], -1));
        return pieces;
    }

    /// <summary>
    /// Whether the line from <paramref name="pos"/> on is the pieces from <paramref name="k"/> on, each
    /// blank taking as little as it can (the next piece decides where it ends); the blanks go in args.
    /// A few blanks in a sentence: the search stays small.
    /// </summary>
    static bool Fills(string line, int pos, List<(string Text, int Slot)> pieces, int k, string?[] args)
    {
        if (k == pieces.Count) return pos == line.Length;
        var (text, slot) = pieces[k];
        if (slot < 0)
            return pos + text.Length <= line.Length && string.CompareOrdinal(line, pos, text, 0, text.Length) == 0
                && Fills(line, pos + text.Length, pieces, k + 1, args);
        for (int end = pos; end <= line.Length; end++)
        {
            // The text after the blank must start here; else the blank is not over yet.
            if (k + 1 < pieces.Count && pieces[k + 1].Slot < 0)
            {
                var next = pieces[k + 1].Text;
                if (end + next.Length > line.Length || string.CompareOrdinal(line, end, next, 0, next.Length) != 0) continue;
            }
            args[slot] = line[pos..end];
            if (Fills(line, end, pieces, k + 1, args)) return true;
        }
        return false;
    }

    /// <summary>A whole number as the language writes it; English keeps 12345 as it always showed it.</summary>
    public string Number(long n)
    {
        string plain = n >= int.MinValue && n <= int.MaxValue ? NumberText.Of((int)n) : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The translation of "none" is the digit group sign: a dot for German, a space for French.
        var sep = TC("digit group separator", "none");
        if (sep == "none" || sep.Length == 0 || Math.Abs(n) < 10000) return plain;
        var digits = plain.TrimStart('-');
        var sb = new StringBuilder();
        if (n < 0) sb.Append('-');
        int lead = digits.Length % 3;
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (i - lead) % 3 == 0) sb.Append(sep);
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    /// <summary>Whether <paramref name="key"/> (context, U+0004, text; or the text alone) has every form translated.</summary>
    public bool HasTranslation(string key) => key != null && _messages.TryGetValue(key, out var t) && Array.TrueForAll(t, f => f.Length > 0);

    /// <summary>Every character the translations use: the glyphs a font atlas needs for this language.</summary>
    public IEnumerable<int> Codepoints()
    {
        var seen = new SortedSet<int>();
        foreach (var forms in _messages.Values)
            foreach (var f in forms)
                foreach (var r in f.EnumerateRunes()) seen.Add(r.Value);
        return seen;
    }

    public static Catalog Load(string language, string path) => Parse(language, File.ReadAllText(path, Encoding.UTF8));

    /// <summary>Reads .po text. Lines it does not understand are skipped: a damaged file loses those messages, not the game.</summary>
    public static Catalog Parse(string language, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var messages = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var plural = PluralRule.English;
        string? ctx = null, id = null, idPlural = null;
        var forms = new SortedDictionary<int, string>();
        bool fuzzy = false, nextFuzzy = false;
        StringBuilder? current = null;

        void Flush()
        {
            if (id != null && !fuzzy)
            {
                if (id.Length == 0)
                {
                    if (forms.TryGetValue(0, out var header) && PluralRule.TryParse(header, out var rule)) plural = rule;
                }
                else if (forms.Count > 0)
                {
                    var arr = new string[idPlural != null ? Math.Max(1, forms.Keys.Max() + 1) : 1];
                    for (int i = 0; i < arr.Length; i++) arr[i] = forms.TryGetValue(i, out var f) ? f : "";
                    messages[ctx == null ? id : ctx + '\u0004' + id] = arr;
                }
            }
            ctx = id = idPlural = null;
            forms.Clear();
            fuzzy = false;
            current = null;
        }

        string part = "";
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (line[0] == '#')
            {
                if (line.StartsWith("#,", StringComparison.Ordinal) && line.Contains("fuzzy", StringComparison.Ordinal)) nextFuzzy = true;
                continue;
            }
            if (line[0] == '"')
            {
                current?.Append(Unquote(line));
                continue;
            }
            int sp = line.IndexOf(' ');
            if (sp < 0) continue;
            var key = line[..sp];
            var value = Unquote(line[(sp + 1)..].Trim());
            if (key == "msgctxt" || (key == "msgid" && part != "msgctxt"))
            {
                Store();
                Flush();
                fuzzy = nextFuzzy;
                nextFuzzy = false;
            }
            Store();
            part = key;
            current = new StringBuilder(value);
        }
        Store();
        Flush();
        return new Catalog(language, messages, plural);

        void Store()
        {
            if (current == null) return;
            var v = current.ToString();
            current = null;
            if (part == "msgctxt") ctx = v;
            else if (part == "msgid") id = v;
            else if (part == "msgid_plural") idPlural = v;
            else if (part == "msgstr") forms[0] = v;
            else if (part.StartsWith("msgstr[", StringComparison.Ordinal) && part.EndsWith(']')
                     && int.TryParse(part.AsSpan(7, part.Length - 8), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int k) && k < 6)
                forms[k] = v;
        }
    }

    static string Unquote(string s)
    {
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') return "";
        var sb = new StringBuilder(s.Length);
        for (int i = 1; i < s.Length - 1; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 >= s.Length - 1) { sb.Append(c); continue; }
            c = s[++i];
            sb.Append(c switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '"' => '"', '\\' => '\\', _ => c });
        }
        return sb.ToString();
    }
}
