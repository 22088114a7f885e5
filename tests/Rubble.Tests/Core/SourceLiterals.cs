using System.Text;

namespace Rubble.Tests.Core;

/// <summary>
/// The string literals of a C# source file with their line numbers, comments left out: regular, verbatim, raw and
/// interpolated strings (each text run between holes is one literal; literals inside holes are found too).
/// Enough C# for our own sources, not a full lexer: preprocessor lines are read as code.
/// </summary>
public static class SourceLiterals
{
    /// <summary>A literal's text (escapes decoded in regular strings) and the line it starts on.</summary>
    public readonly record struct Literal(string Text, int Line);

    public static List<Literal> Read(string source)
    {
        var found = new List<Literal>();
        int i = 0;
        Code(source, ref i, found, stopAtBrace: false);
        return found;
    }

    /// <summary>The root of the repository (the directory with Rubble.slnx) above the test binaries.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rubble.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Rubble.slnx not found above " + AppContext.BaseDirectory);
    }

    // Reads code up to the end, or (inside an interpolation hole) up to the brace that closes it.
    private static void Code(string s, ref int i, List<Literal> found, bool stopAtBrace)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && At(s, i + 1, '/'))
            {
                while (i < s.Length && s[i] != '\n') i++;
            }
            else if (c == '/' && At(s, i + 1, '*'))
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
            }
            else if (c == '\'')
            {
                i++;
                while (i < s.Length && s[i] != '\'') i += s[i] == '\\' ? 2 : 1;
                i++;
            }
            else if (c == '"' || ((c == '$' || c == '@') && StringStartsAt(s, i)))
            {
                StringLiteral(s, ref i, found);
            }
            else if (c == '{')
            {
                depth++;
                i++;
            }
            else if (c == '}')
            {
                if (stopAtBrace && depth == 0)
                {
                    i++;
                    return;
                }
                depth--;
                i++;
            }
            else i++;
        }
    }

    private static bool At(string s, int i, char c) => i < s.Length && s[i] == c;

    private static bool StringStartsAt(string s, int i)
    {
        int j = i;
        while (j < s.Length && (s[j] == '$' || s[j] == '@')) j++;
        return j < s.Length && s[j] == '"' && (i == 0 || !char.IsLetterOrDigit(s[i - 1]) && s[i - 1] != '_');
    }

    private static void StringLiteral(string s, ref int i, List<Literal> found)
    {
        int dollars = 0;
        bool verbatim = false;
        while (s[i] != '"')
        {
            if (s[i] == '$') dollars++;
            else verbatim = true;
            i++;
        }
        int line = LineOf(s, i);
        int quotes = 0;
        while (At(s, i + quotes, '"')) quotes++;
        if (quotes >= 3)
        {
            RawString(s, ref i, quotes, dollars, line, found);
            return;
        }
        if (quotes == 2 && !verbatim)
        {
            found.Add(new("", line)); // ""
            i += 2;
            return;
        }
        i++; // the opening quote
        var text = new StringBuilder();
        while (i < s.Length)
        {
            char c = s[i];
            if (verbatim && c == '"' && At(s, i + 1, '"'))
            {
                text.Append('"');
                i += 2;
            }
            else if (c == '"')
            {
                i++;
                break;
            }
            else if (!verbatim && c == '\\' && i + 1 < s.Length)
            {
                text.Append(Escape(s[i + 1]));
                i += 2;
            }
            else if (dollars > 0 && c == '{' && At(s, i + 1, '{'))
            {
                text.Append('{');
                i += 2;
            }
            else if (dollars > 0 && c == '}' && At(s, i + 1, '}'))
            {
                text.Append('}');
                i += 2;
            }
            else if (dollars > 0 && c == '{')
            {
                found.Add(new(text.ToString(), line));
                text.Clear();
                i++;
                Code(s, ref i, found, stopAtBrace: true);
            }
            else
            {
                text.Append(c);
                i++;
            }
        }
        found.Add(new(text.ToString(), line));
    }

    // """...""" with as many quotes as opened it; with $ signs, that many braces open a hole.
    private static void RawString(string s, ref int i, int quotes, int dollars, int line, List<Literal> found)
    {
        var close = new string('"', quotes);
        i += quotes;
        var text = new StringBuilder();
        var hole = new string('{', Math.Max(dollars, 1));
        while (i < s.Length)
        {
            if (string.CompareOrdinal(s, i, close, 0, quotes) == 0)
            {
                i += quotes;
                break;
            }
            if (dollars > 0 && string.CompareOrdinal(s, i, hole, 0, hole.Length) == 0)
            {
                found.Add(new(text.ToString().Trim(), line));
                text.Clear();
                i += hole.Length;
                Code(s, ref i, found, stopAtBrace: true);
                while (At(s, i, '}')) i++;
                continue;
            }
            text.Append(s[i]);
            i++;
        }
        found.Add(new(text.ToString().Trim(), line));
    }

    private static char Escape(char c) => c switch
    {
        'n' => '\n',
        't' => '\t',
        'r' => '\r',
        '0' => '\0',
        _ => c,
    };

    private static int LineOf(string s, int i)
    {
        int line = 1;
        for (int k = 0; k < i; k++)
            if (s[k] == '\n') line++;
        return line;
    }
}
