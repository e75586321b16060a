/*
 * Turns JSON text into a tree of nodes in one pass of recursive descent, reading the string by
 * index with no separate token stage. ParseValue picks a reader from the first character, and the
 * object and array readers call it back for their children with the depth raised by one. The
 * readers share one cursor, so each starts on the first character of its value and leaves the
 * cursor just past the last. The first error throws JsonSyntaxException at the cursor's position,
 * and no partial tree is returned.
 */
using System.Globalization;
using System.Text;

namespace Bolterra.Engine.Assets;

/// <summary>
/// Integer and Number split by the form of the literal as well as its size: 5 is Integer, while
/// 5.0, 5e0 and 9223372036854775808 (one past the 64-bit range) are Number.
/// </summary>
public enum JsonKind { Null, Bool, Integer, Number, String, Array, Object }

/// <summary>One member of a JSON object, with the line its name stands on.</summary>
public readonly record struct JsonMember(string Name, int Line, JsonNode Value);

/// <summary>A parsed JSON value that remembers where it stood in the text, so that errors can name the line.</summary>
public sealed class JsonNode
{
    /// <summary>
    /// Shared by the nodes that hold no array, so loops over Items need no null check. Adding to
    /// this list would make the item appear in all those nodes.
    /// </summary>
    static readonly List<JsonNode> NoItems = new();
    static readonly List<JsonMember> NoMembers = new();

    internal JsonNode(JsonKind kind, int line, int column) { Kind = kind; Line = line; Column = column; }

    /// <summary>
    /// Check this before reading a value property: the ones that do not fit the kind hold defaults
    /// (false, 0, "" or an empty list) and do not throw.
    /// </summary>
    public JsonKind Kind { get; }
    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }
    /// <summary>
    /// 1-based and counted in UTF-16 units, so a tab counts as one and a character stored as a
    /// surrogate pair as two.
    /// </summary>
    public int Column { get; }

    public bool Bool { get; internal init; }
    /// <summary>The value of an integer literal (no fraction, no exponent, within 64 bits).</summary>
    public long Integer { get; internal init; }
    /// <summary>The value of any number literal, integers included.</summary>
    public double Number { get; internal init; }
    public string String { get; internal init; } = "";
    public List<JsonNode> Items { get; internal init; } = NoItems;
    /// <summary>Members in the order of the text.</summary>
    public List<JsonMember> Members { get; internal init; } = NoMembers;

    public bool IsNumber => Kind is JsonKind.Integer or JsonKind.Number;

    /// <summary>
    /// Scans in text order with an exact, case-sensitive match. Duplicate names are all kept in
    /// Members and the first wins here: {"a":1,"a":2} gives 1. A null result means the name is
    /// absent or the node is not an object; a member written as null returns a node of kind Null.
    /// </summary>
    public JsonNode? Get(string name)
    {
        foreach (var m in Members) if (m.Name == name) return m.Value;
        return null;
    }

    /// <summary>
    /// Worded with its article so that it fits into a message such as "expected a string, found an
    /// array".
    /// </summary>
    public string KindName => Kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Bool => "a boolean",
        JsonKind.Integer => "an integer",
        JsonKind.Number => "a number",
        JsonKind.String => "a string",
        JsonKind.Array => "an array",
        _ => "an object",
    };
}

/// <summary>Text that is not JSON, with the line and column where reading stopped.</summary>
public sealed class JsonSyntaxException : Exception
{
    /// <summary>
    /// The position goes into Message, while Reason stays without it for callers that format the
    /// place themselves.
    /// </summary>
    public JsonSyntaxException(int line, int column, string reason) : base($"line {line}, column {column}: {reason}")
    {
        Line = line;
        Column = column;
        Reason = reason;
    }

    public int Line { get; }
    public int Column { get; }
    public string Reason { get; }
}

/// <summary>A strict JSON parser (RFC 8259: no comments, no trailing commas) that keeps line numbers.
/// A leading byte-order mark is skipped. Nesting is limited so that hostile input cannot exhaust the stack.</summary>
public static class JsonTree
{
    /// <summary>
    /// The outermost value has depth 0, so 129 arrays inside one another still parse if the
    /// innermost is empty; a value inside that one would have depth 129 and is refused.
    /// </summary>
    public const int MaxDepth = 128;

    /// <summary>
    /// A new Parser per call keeps the cursor and line count private to that call.
    /// </summary>
    public static JsonNode Parse(string text) => new Parser(text).ParseDocument();

    sealed class Parser
    {
        readonly string _s;
        int _pos;
        int _line = 1;
        /// <summary>
        /// Index in the text of the current line's first character; Column is measured from it.
        /// </summary>
        int _lineStart;

        public Parser(string s)
        {
            _s = s ?? "";
            if (_s.Length > 0 && _s[0] == '\uFEFF') _pos = 1;
            // Starting the line after the byte-order mark makes the first visible character column
            // 1.
            _lineStart = _pos;
        }

        int Column => _pos - _lineStart + 1;

        JsonSyntaxException Error(string reason) => new(_line, Column, reason);

        public JsonNode ParseDocument()
        {
            SkipSpace();
            if (_pos >= _s.Length) throw Error("the text is empty: expected a JSON value");
            var value = ParseValue(0);
            SkipSpace();
            // One document holds one value: "{} {}" stops here, and so does "truex", because
            // Expect does not look past its word.
            if (_pos < _s.Length) throw Error($"unexpected {Describe(_s[_pos])} after the end of the value");
            return value;
        }

        /// <summary>
        /// The one place where lines are counted. That is enough because a raw line break is legal
        /// only between tokens; ParseString rejects it inside a string. CR LF counts once, through
        /// its LF.
        /// </summary>
        void SkipSpace()
        {
            while (_pos < _s.Length)
            {
                char c = _s[_pos];
                if (c == '\n') { _pos++; _line++; _lineStart = _pos; }
                else if (c is ' ' or '\t' or '\r') _pos++;
                else break;
            }
        }

        static string Describe(char c) => c < ' ' ? $"control character U+{(int)c:X4}" : $"'{c}'";

        JsonNode ParseValue(int depth)
        {
            if (depth > MaxDepth) throw Error($"nesting deeper than {MaxDepth} levels");
            if (_pos >= _s.Length) throw Error("unexpected end of text: expected a value");
            char c = _s[_pos];
            // Taken before a reader moves the cursor, so a node points at its first character even
            // when it spans many lines.
            int line = _line, col = Column;
            switch (c)
            {
                case '{': return ParseObject(depth, line, col);
                case '[': return ParseArray(depth, line, col);
                case '"': return new JsonNode(JsonKind.String, line, col) { String = ParseString() };
                case 't': Expect("true"); return new JsonNode(JsonKind.Bool, line, col) { Bool = true };
                case 'f': Expect("false"); return new JsonNode(JsonKind.Bool, line, col) { Bool = false };
                case 'n': Expect("null"); return new JsonNode(JsonKind.Null, line, col);
                default:
                    if (c == '-' || (c >= '0' && c <= '9')) return ParseNumber(line, col);
                    throw Error($"unexpected {Describe(c)}: expected a value");
            }
        }

        void Expect(string word)
        {
            // The comparison stops at the end of the text and then reports a difference, so a
            // cut-off word such as "tr" needs no length check.
            if (string.CompareOrdinal(_s, _pos, word, 0, word.Length) != 0)
                throw Error($"unexpected text: expected {word}");
            _pos += word.Length;
        }

        JsonNode ParseObject(int depth, int line, int col)
        {
            _pos++;
            var members = new List<JsonMember>();
            SkipSpace();
            if (_pos < _s.Length && _s[_pos] == '}') { _pos++; return new JsonNode(JsonKind.Object, line, col) { Members = members }; }
            while (true)
            {
                SkipSpace();
                if (_pos >= _s.Length) throw Error("unexpected end of text inside an object");
                if (_s[_pos] != '"') throw Error($"unexpected {Describe(_s[_pos])}: expected a member name in quotes");
                // The value may stand on a later line than its name, and its node records its own
                // line.
                int nameLine = _line;
                string name = ParseString();
                SkipSpace();
                if (_pos >= _s.Length || _s[_pos] != ':') throw Error($"expected ':' after the member name \"{name}\"");
                _pos++;
                SkipSpace();
                var value = ParseValue(depth + 1);
                members.Add(new JsonMember(name, nameLine, value));
                SkipSpace();
                if (_pos >= _s.Length) throw Error("unexpected end of text inside an object: expected ',' or '}'");
                char c = _s[_pos++];
                if (c == '}') return new JsonNode(JsonKind.Object, line, col) { Members = members };
                // The cursor has already passed the character, so it steps back for the error
                // column to point at it.
                if (c != ',') { _pos--; throw Error($"unexpected {Describe(c)}: expected ',' or '}}'"); }
                SkipSpace();
                // Checked here because the next round would report only a missing member name. The
                // column is that of the brace, not the comma.
                if (_pos < _s.Length && _s[_pos] == '}') throw Error("a trailing comma before '}'");
            }
        }

        JsonNode ParseArray(int depth, int line, int col)
        {
            _pos++;
            var items = new List<JsonNode>();
            SkipSpace();
            if (_pos < _s.Length && _s[_pos] == ']') { _pos++; return new JsonNode(JsonKind.Array, line, col) { Items = items }; }
            while (true)
            {
                SkipSpace();
                // An empty array has already returned, so a value is required here and ParseValue
                // rejects anything else, as in "[,1]".
                items.Add(ParseValue(depth + 1));
                SkipSpace();
                if (_pos >= _s.Length) throw Error("unexpected end of text inside an array: expected ',' or ']'");
                char c = _s[_pos++];
                if (c == ']') return new JsonNode(JsonKind.Array, line, col) { Items = items };
                if (c != ',') { _pos--; throw Error($"unexpected {Describe(c)}: expected ',' or ']'"); }
                SkipSpace();
                if (_pos < _s.Length && _s[_pos] == ']') throw Error("a trailing comma before ']'");
            }
        }

        string ParseString()
        {
            _pos++; // opening quote
            // Stays null until the first escape, so a string without escapes is a single
            // Substring.
            StringBuilder? sb = null;
            // Start of the plain characters not yet copied. For ab\ncd the run "ab" is appended,
            // then the line feed, and then "cd" at the closing quote.
            int runStart = _pos;
            while (true)
            {
                if (_pos >= _s.Length) throw Error("unexpected end of text inside a string");
                char c = _s[_pos];
                if (c == '"')
                {
                    string result = sb == null ? _s.Substring(runStart, _pos - runStart) : sb.Append(_s, runStart, _pos - runStart).ToString();
                    _pos++;
                    return result;
                }
                if (c < ' ') throw Error($"{Describe(c)} inside a string (it must be escaped)");
                if (c != '\\') { _pos++; continue; }
                sb ??= new StringBuilder();
                sb.Append(_s, runStart, _pos - runStart);
                _pos++;
                if (_pos >= _s.Length) throw Error("unexpected end of text inside a string");
                char e = _s[_pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // AllowHexSpecifier accepts no sign or surrounding space, so all four
                        // characters must be hex digits.
                        if (_pos + 4 > _s.Length || !int.TryParse(_s.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Error("a \\u escape needs four hexadecimal digits");
                        // Appends one UTF-16 unit; a character beyond U+FFFF is written as two
                        // escapes, whose halves join up in the result.
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default:
                        _pos--;
                        throw Error($"unknown escape \\{e} inside a string");
                }
                runStart = _pos;
            }
        }

        /// <summary>
        /// Checks the JSON grammar by hand before converting, since double.Parse alone would also
        /// take forms such as "01" or "1.".
        /// </summary>
        JsonNode ParseNumber(int line, int col)
        {
            int start = _pos;
            if (_s[_pos] == '-') _pos++;
            if (_pos >= _s.Length || !char.IsAsciiDigit(_s[_pos])) throw Error("a number needs a digit after '-'");
            if (_s[_pos] == '0')
            {
                _pos++;
                // "0", "-0" and "0.5" pass, while "01" stops here.
                if (_pos < _s.Length && char.IsAsciiDigit(_s[_pos])) throw Error("a number may not start with 0 followed by digits");
            }
            else while (_pos < _s.Length && char.IsAsciiDigit(_s[_pos])) _pos++;
            bool integral = true;
            if (_pos < _s.Length && _s[_pos] == '.')
            {
                integral = false;
                _pos++;
                if (_pos >= _s.Length || !char.IsAsciiDigit(_s[_pos])) throw Error("a number needs a digit after '.'");
                while (_pos < _s.Length && char.IsAsciiDigit(_s[_pos])) _pos++;
            }
            if (_pos < _s.Length && (_s[_pos] == 'e' || _s[_pos] == 'E'))
            {
                integral = false;
                _pos++;
                if (_pos < _s.Length && (_s[_pos] == '+' || _s[_pos] == '-')) _pos++;
                if (_pos >= _s.Length || !char.IsAsciiDigit(_s[_pos])) throw Error("a number needs a digit in its exponent");
                while (_pos < _s.Length && char.IsAsciiDigit(_s[_pos])) _pos++;
            }
            var span = _s.AsSpan(start, _pos - start);
            double number = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
            // Parsing a literal such as 1e400 gives infinity rather than an exception, so overflow
            // is caught here.
            if (double.IsInfinity(number)) throw Error($"the number {span.ToString()} is too large");
            // A whole number beyond 64 bits fails TryParse and falls through to Number. Number can
            // round what Integer keeps exactly: 9007199254740993 becomes 9007199254740992 as a
            // double.
            if (integral && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
                return new JsonNode(JsonKind.Integer, line, col) { Integer = l, Number = l };
            return new JsonNode(JsonKind.Number, line, col) { Number = number };
        }
    }
}
