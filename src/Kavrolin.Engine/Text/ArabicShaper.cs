using System.Globalization;
using System.Text;

namespace Kavrolin.Engine.Text;

/// <summary>
/// Prepares logical-order Arabic text for a renderer that draws code points strictly left to right and does
/// neither contextual shaping nor bidirectional reordering.
/// </summary>
/// <remarks>
/// <para>Letters are replaced by their contextual presentation forms (Arabic Presentation Forms-B, and Forms-A
/// for the Persian and Urdu letters that have them) following their Unicode joining types; lam followed by an
/// alef becomes one lam-alef ligature. Combining marks are transparent for joining and stay directly after
/// their base letter, so that a left-to-right renderer attaches them to the right glyph.</para>
/// <para>Each line is then put into visual order with a reduced Unicode bidirectional algorithm: the paragraph
/// direction of a line holding right-to-left letters is right-to-left, there are no explicit embeddings
/// (embedding, override and isolate controls are ignored), and the weak, neutral and implicit rules and the
/// trailing-whitespace rule apply as in the standard. Runs of Latin text and numbers therefore keep their
/// left-to-right order inside the reversed line, and brackets on right-to-left runs are mirrored.</para>
/// <para>Zero-width joiners, non-joiners and directional marks steer shaping and ordering and are then left
/// out of the result, since after shaping they have nothing left to do.</para>
/// </remarks>
public static class ArabicShaper
{
    // Bidirectional classes.
    private const byte L = 0, R = 1, AL = 2, EN = 3, ES = 4, ET = 5, AN = 6, CS = 7, NSM = 8, BN = 9, B = 10,
        S = 11, WS = 12, ON = 13;

    // Joining types (U non-joining, T transparent, C join-causing, D dual-joining, R right-joining).
    private const byte JtU = 0, JtT = 1, JtC = 2, JtD = 3, JtR = 4;

    private const int FormIsolated = 0, FormFinal = 1, FormInitial = 2, FormMedial = 3;

    /// <summary>Base character of a unit that produces no output (directional marks, joiners).</summary>
    private const char Dropped = '\0';

    private const char Lam = '\u0644';

    private static readonly byte[] AsciiBidi = BuildAsciiBidi();
    private static readonly byte[] ArabicBidi = BuildArabicBidi();
    private static readonly byte[] ArabicJoining = BuildArabicJoining();

    // Presentation forms of U+0620..U+06FF, four per letter: isolated, final, initial, medial; 0 = none.
    private const int FormsFirst = 0x0620, FormsLast = 0x06FF;
    private static readonly char[] Forms = BuildForms();

    [ThreadStatic] private static Workspace? workspace;

    /// <summary>
    /// Shapes <paramref name="text"/> and returns it in visual order for a left-to-right renderer.
    /// </summary>
    /// <param name="text">Text in logical order; lines are separated by "\n", "\r\n" or "\r".</param>
    /// <param name="showTashkeel">Keep the vowel marks (U+064B..U+0652, U+0670); when false they are removed.</param>
    /// <param name="easternDigits">Write the digits 0-9 as Arabic-Indic digits U+0660..U+0669.</param>
    public static string Shape(string text, bool showTashkeel = true, bool easternDigits = true)
    {
        ArgumentNullException.ThrowIfNull(text);

        // A text without right-to-left letters is not Arabic: it is returned as it stands, neither reordered
        // nor with its digits converted. The same holds for each line without such letters in a longer text,
        // so a Latin-only line (a name, a version number) keeps its own order and digits.
        if (!HasRtlLetter(text, 0, text.Length))
            return text;

        var ws = workspace ??= new Workspace();
        var sb = new StringBuilder(text.Length + 8);
        int start = 0;
        while (true)
        {
            int end = start;
            while (end < text.Length && text[end] != '\n' && text[end] != '\r')
                end++;

            if (HasRtlLetter(text, start, end))
                ShapeLine(ws, text, start, end, showTashkeel, easternDigits, sb);
            else
                sb.Append(text, start, end - start);

            if (end == text.Length)
                break;
            if (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n')
            {
                sb.Append("\r\n");
                start = end + 2;
            }
            else
            {
                sb.Append(text[end]);
                start = end + 1;
            }
        }
        return sb.ToString();
    }

    private static void ShapeLine(Workspace ws, string text, int start, int end, bool showTashkeel,
        bool easternDigits, StringBuilder sb)
    {
        int n = Normalise(ws, text, start, end, showTashkeel);
        char[] src = ws.Src;
        byte[] jt = ws.Joining;
        for (int i = 0; i < n; i++)
            jt[i] = JoiningType(src[i]);

        int count = BuildUnits(ws, n);
        ResolveLevels(ws, count);
        Emit(ws, count, easternDigits, sb);
    }

    /// <summary>
    /// Copies the line into the workspace, composing alef, waw, yeh and the like with a directly following
    /// combining madda or hamza (so that the letter gets its own presentation forms) and dropping the vowel
    /// marks when they are not shown. Returns the number of characters written.
    /// </summary>
    private static int Normalise(Workspace ws, string text, int start, int end, bool showTashkeel)
    {
        ws.Ensure(end - start);
        char[] src = ws.Src;
        int n = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (!showTashkeel && IsTashkeel(c))
                continue;
            if (i + 1 < end)
            {
                char composed = Compose(c, text[i + 1]);
                if (composed != '\0')
                {
                    src[n++] = composed;
                    i++;
                    continue;
                }
            }
            src[n++] = c;
        }
        return n;
    }

    /// <summary>
    /// Groups the characters into units (a base character with its combining marks, or a surrogate pair),
    /// choosing the presentation form of each letter and forming lam-alef ligatures. Returns the unit count.
    /// </summary>
    private static int BuildUnits(Workspace ws, int n)
    {
        char[] src = ws.Src;
        byte[] jt = ws.Joining;
        int count = 0, markCount = 0;

        for (int i = 0; i < n; i++)
        {
            char c = src[i];

            if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(src[i - 1]) && count > 0)
            {
                ws.Marks[markCount++] = c;
                continue;
            }

            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(src[i + 1]))
                cp = char.ConvertToUtf32(c, src[i + 1]);
            byte type = BidiClass(cp);

            if (type == NSM && count > 0)
            {
                ws.Marks[markCount++] = c;
                continue;
            }

            char shaped = c;
            if (IsDropped(c))
            {
                shaped = Dropped;
            }
            else if (jt[i] == JtD || jt[i] == JtR)
            {
                bool joinsPrev = false;
                int p = i - 1;
                while (p >= 0 && jt[p] == JtT)
                    p--;
                if (p >= 0 && (jt[p] == JtD || jt[p] == JtC))
                    joinsPrev = true;

                int q = i + 1;
                while (q < n && jt[q] == JtT)
                    q++;
                bool joinsNext = jt[i] == JtD && q < n && (jt[q] == JtD || jt[q] == JtR || jt[q] == JtC);

                char ligature = c == Lam && q < n ? LamAlef(src[q], joinsPrev) : '\0';
                if (ligature != '\0')
                {
                    // The alef is taken into the ligature; marks between lam and alef, and those after the
                    // alef, follow the ligature as its own marks.
                    shaped = ligature;
                    ws.Base[count] = shaped;
                    ws.Type[count] = type;
                    ws.MarkStart[count] = markCount;
                    count++;
                    for (int k = i + 1; k < q; k++)
                    {
                        if (!IsDropped(src[k]))
                            ws.Marks[markCount++] = src[k];
                    }
                    i = q;
                    continue;
                }

                int form = joinsPrev
                    ? (joinsNext ? FormMedial : FormFinal)
                    : (joinsNext ? FormInitial : FormIsolated);
                shaped = PresentationForm(c, form);
            }
            else if (jt[i] == JtU)
            {
                // Hamza does not join at all but still has its own isolated presentation form.
                shaped = PresentationForm(c, FormIsolated);
            }

            ws.Base[count] = shaped;
            ws.Type[count] = type;
            ws.MarkStart[count] = markCount;
            count++;
        }
        ws.MarkStart[count] = markCount;
        return count;
    }

    /// <summary>
    /// Resolves the bidirectional class of every unit and sets its level: 1 for right-to-left, 2 for
    /// left-to-right and numbers, in a right-to-left paragraph.
    /// </summary>
    private static void ResolveLevels(Workspace ws, int count)
    {
        byte[] t = ws.Type;
        byte[] original = ws.OriginalType;
        Array.Copy(t, original, count);

        // W1: a mark without a base of its own takes the class of what precedes it.
        for (int i = 0; i < count; i++)
        {
            if (t[i] == NSM)
                t[i] = i == 0 ? R : t[i - 1];
        }

        // W2: European digits after Arabic letters are Arabic numbers. W3: AL becomes R.
        byte lastStrong = R;
        for (int i = 0; i < count; i++)
        {
            byte c = t[i];
            if (c == L || c == R || c == AL)
                lastStrong = c;
            else if (c == EN && lastStrong == AL)
                t[i] = AN;
            if (t[i] == AL)
                t[i] = R;
        }

        // W4: one separator between two numbers of the same kind joins them.
        for (int i = 1; i + 1 < count; i++)
        {
            byte c = t[i];
            if (c == ES && t[i - 1] == EN && t[i + 1] == EN)
                t[i] = EN;
            else if (c == CS && t[i - 1] == EN && t[i + 1] == EN)
                t[i] = EN;
            else if (c == CS && t[i - 1] == AN && t[i + 1] == AN)
                t[i] = AN;
        }

        // W5: terminators next to European numbers belong to them. W6: other separators are neutral.
        for (int i = 0; i < count; i++)
        {
            if (t[i] != ET)
                continue;
            int j = i;
            while (j < count && t[j] == ET)
                j++;
            bool nearNumber = (i > 0 && t[i - 1] == EN) || (j < count && t[j] == EN);
            for (int k = i; k < j; k++)
                t[k] = nearNumber ? EN : ON;
            i = j - 1;
        }
        for (int i = 0; i < count; i++)
        {
            if (t[i] == ES || t[i] == CS)
                t[i] = ON;
        }

        // W7: European numbers in left-to-right context are left-to-right.
        lastStrong = R;
        for (int i = 0; i < count; i++)
        {
            if (t[i] == L || t[i] == R)
                lastStrong = t[i];
            else if (t[i] == EN && lastStrong == L)
                t[i] = L;
        }

        // N1, N2: a run of neutrals takes the direction of its neighbours when they agree (numbers count as
        // right-to-left), otherwise the paragraph direction.
        for (int i = 0; i < count; i++)
        {
            if (!IsNeutral(t[i]))
                continue;
            int j = i;
            while (j < count && IsNeutral(t[j]))
                j++;
            byte before = i == 0 ? R : StrongDirection(t[i - 1]);
            byte after = j == count ? R : StrongDirection(t[j]);
            byte resolved = before == after ? before : R;
            for (int k = i; k < j; k++)
                t[k] = resolved;
            i = j - 1;
        }

        // I2: in a right-to-left paragraph, left-to-right text and numbers go one level up.
        byte[] level = ws.Level;
        for (int i = 0; i < count; i++)
            level[i] = t[i] == R ? (byte)1 : (byte)2;

        // L1: segment separators, whitespace before them and whitespace at the end of the line return to the
        // paragraph level.
        bool trailing = true;
        for (int i = count - 1; i >= 0; i--)
        {
            byte o = original[i];
            if (o == S || o == B)
            {
                level[i] = 1;
                trailing = true;
            }
            else if (trailing && (o == WS || o == BN))
            {
                level[i] = 1;
            }
            else
            {
                trailing = false;
            }
        }
    }

    /// <summary>
    /// Writes the units in visual order: the line reversed, but each left-to-right run (level 2) in its own
    /// order. Characters on right-to-left runs are mirrored; each base is followed by its marks.
    /// </summary>
    private static void Emit(Workspace ws, int count, bool easternDigits, StringBuilder sb)
    {
        byte[] level = ws.Level;
        int i = count - 1;
        while (i >= 0)
        {
            if (level[i] == 2)
            {
                int j = i;
                while (j > 0 && level[j - 1] == 2)
                    j--;
                for (int k = j; k <= i; k++)
                    EmitUnit(ws, k, mirror: false, easternDigits, sb);
                i = j - 1;
            }
            else
            {
                EmitUnit(ws, i, mirror: true, easternDigits, sb);
                i--;
            }
        }
    }

    private static void EmitUnit(Workspace ws, int unit, bool mirror, bool easternDigits, StringBuilder sb)
    {
        char c = ws.Base[unit];
        if (c != Dropped)
        {
            if (easternDigits && c >= '0' && c <= '9')
                c = (char)('\u0660' + (c - '0'));
            else if (mirror)
                c = Mirror(c);
            sb.Append(c);
        }
        int from = ws.MarkStart[unit], to = ws.MarkStart[unit + 1];
        if (to > from)
            sb.Append(ws.Marks, from, to - from);
    }

    private static bool IsNeutral(byte c) => c == WS || c == ON || c == S || c == B || c == BN;

    private static byte StrongDirection(byte c) => c == L ? L : R;

    private static bool IsTashkeel(char c) => (c >= '\u064B' && c <= '\u0652') || c == '\u0670';

    /// <summary>Joiners, directional marks and explicit directional controls: used, then left out.</summary>
    private static bool IsDropped(char c) =>
        c == '\u200C' || c == '\u200D' || c == '\u200E' || c == '\u200F' || c == '\u061C'
        || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');

    private static char Compose(char c, char mark) => (c, mark) switch
    {
        ('\u0627', '\u0653') => '\u0622',
        ('\u0627', '\u0654') => '\u0623',
        ('\u0627', '\u0655') => '\u0625',
        ('\u0648', '\u0654') => '\u0624',
        ('\u064A', '\u0654') => '\u0626',
        ('\u06D5', '\u0654') => '\u06C0',
        ('\u06C1', '\u0654') => '\u06C2',
        ('\u06D2', '\u0654') => '\u06D3',
        _ => '\0',
    };

    /// <summary>The lam-alef ligature for lam followed by <paramref name="alef"/>, or '\0' if it is no alef.</summary>
    private static char LamAlef(char alef, bool joinsPrev)
    {
        char isolated = alef switch
        {
            '\u0622' => '\uFEF5',
            '\u0623' => '\uFEF7',
            '\u0625' => '\uFEF9',
            '\u0627' => '\uFEFB',
            _ => '\0',
        };
        if (isolated == '\0')
            return '\0';
        return joinsPrev ? (char)(isolated + 1) : isolated;
    }

    private static char PresentationForm(char c, int form)
    {
        if (c < FormsFirst || c > FormsLast)
            return c;
        int index = (c - FormsFirst) * 4;
        char shaped = Forms[index + form];
        if (shaped != '\0')
            return shaped;
        // Should a letter lack a joined form, the medial falls back to the final form (keeping the connection
        // on its right) and the initial to the isolated one; a letter without presentation forms stays as it is.
        shaped = form == FormMedial ? Forms[index + FormFinal] : Forms[index + FormIsolated];
        return shaped != '\0' ? shaped : c;
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        '\u2039' => '\u203A',
        '\u203A' => '\u2039',
        _ => c,
    };

    private static bool HasRtlLetter(string text, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c < '\u0590')
                continue;
            byte type = BidiClass(c);
            if (type == R || type == AL)
                return true;
        }
        return false;
    }

    private static byte JoiningType(char c)
    {
        if (c < '\u0300')
            return c == '\u00AD' ? JtT : JtU;
        if (c >= '\u0600' && c <= '\u06FF')
            return ArabicJoining[c - 0x0600];
        if (c >= '\u0750' && c <= '\u077F')
        {
            return c is '\u0759' or '\u075A' or '\u075B' or '\u076B' or '\u076C' or '\u0771' or '\u0773'
                or '\u0774' or '\u0778' or '\u0779'
                ? JtR
                : JtD;
        }
        if (c == '\u200D')
            return JtC;
        if (c == '\u200C')
            return JtU;
        UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
            or UnicodeCategory.Format
            ? JtT
            : JtU;
    }

    private static byte BidiClass(int cp)
    {
        if (cp < 0x80)
            return AsciiBidi[cp];
        if (cp >= 0x0600 && cp <= 0x06FF)
            return ArabicBidi[cp - 0x0600];

        UnicodeCategory category = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            return NSM;

        switch (cp)
        {
            case < 0xA0:
                return cp == 0x85 ? B : BN;
            case 0xA0 or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F
                or 0xFF1A:
                return CS;
            case (>= 0xA2 and <= 0xA5) or 0xB0 or 0xB1 or (>= 0x2030 and <= 0x2034) or 0x2213 or 0xFE5F
                or 0xFE69 or 0xFE6A or (>= 0xFF03 and <= 0xFF05) or 0xFFE0 or 0xFFE1 or 0xFFE5 or 0xFFE6:
                return ET;
            case 0xB2 or 0xB3 or 0xB9 or 0x2070 or (>= 0x2074 and <= 0x2079) or (>= 0x2080 and <= 0x2089)
                or (>= 0xFF10 and <= 0xFF19):
                return EN;
            case 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B
                or 0xFF0D:
                return ES;
            case 0x200E:
                return L;
            case 0x200F:
                return R;
            case 0x2029:
                return B;
            case 0x2028 or 0x205F or 0x3000 or (>= 0x2000 and <= 0x200A):
                return WS;
            case (>= 0x0590 and <= 0x05FF) or (>= 0x07C0 and <= 0x085F) or (>= 0xFB1D and <= 0xFB4F)
                or (>= 0x10800 and <= 0x10FFF) or (>= 0x1E800 and <= 0x1EFFF):
                return R;
            case (>= 0x0700 and <= 0x07BF) or (>= 0x0860 and <= 0x08FF) or (>= 0xFB50 and <= 0xFDFF)
                or (>= 0xFE70 and <= 0xFEFE):
                return category is UnicodeCategory.OtherNotAssigned ? BN
                    : category is UnicodeCategory.OtherSymbol or UnicodeCategory.MathSymbol
                        or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation ? ON
                    : AL;
        }

        return category switch
        {
            UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator => WS,
            UnicodeCategory.ParagraphSeparator => B,
            UnicodeCategory.Control or UnicodeCategory.Format => BN,
            UnicodeCategory.CurrencySymbol => ET,
            UnicodeCategory.ConnectorPunctuation or UnicodeCategory.DashPunctuation
                or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation
                or UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation
                or UnicodeCategory.OtherPunctuation or UnicodeCategory.MathSymbol
                or UnicodeCategory.ModifierSymbol or UnicodeCategory.OtherSymbol
                or UnicodeCategory.OtherNumber => ON,
            _ => L,
        };
    }

    private static byte[] BuildAsciiBidi()
    {
        var t = new byte[128];
        for (int c = 0; c < 128; c++)
        {
            t[c] = c switch
            {
                '\t' or '\v' or '\u001F' => S,
                '\n' or '\r' or '\u001C' or '\u001D' or '\u001E' => B,
                '\f' or ' ' => WS,
                < 0x20 or 0x7F => BN,
                '#' or '$' or '%' => ET,
                '+' or '-' => ES,
                ',' or '.' or '/' or ':' => CS,
                >= '0' and <= '9' => EN,
                (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') => L,
                _ => ON,
            };
        }
        return t;
    }

    private static byte[] BuildArabicBidi()
    {
        var t = new byte[256];
        Array.Fill(t, AL);
        void Set(int first, int last, byte value)
        {
            for (int c = first; c <= last; c++)
                t[c - 0x0600] = value;
        }
        Set(0x0600, 0x0605, AN);
        Set(0x0606, 0x0607, ON);
        Set(0x0609, 0x060A, ET);
        Set(0x060C, 0x060C, CS);
        Set(0x060E, 0x060F, ON);
        Set(0x0610, 0x061A, NSM);
        Set(0x064B, 0x065F, NSM);
        Set(0x0660, 0x0669, AN);
        Set(0x066A, 0x066A, ET);
        Set(0x066B, 0x066C, AN);
        Set(0x0670, 0x0670, NSM);
        Set(0x06D6, 0x06DC, NSM);
        Set(0x06DD, 0x06DD, AN);
        Set(0x06DE, 0x06DE, ON);
        Set(0x06DF, 0x06E4, NSM);
        Set(0x06E7, 0x06E8, NSM);
        Set(0x06E9, 0x06E9, ON);
        Set(0x06EA, 0x06ED, NSM);
        Set(0x06F0, 0x06F9, EN);
        return t;
    }

    private static byte[] BuildArabicJoining()
    {
        var t = new byte[256];
        void Set(int first, int last, byte value)
        {
            for (int c = first; c <= last; c++)
                t[c - 0x0600] = value;
        }
        // Marks and format characters of the block are transparent (the number signs U+0600..U+0605 and
        // the end of ayah U+06DD are non-joining).
        Set(0x0610, 0x061A, JtT);
        Set(0x061C, 0x061C, JtT);
        Set(0x064B, 0x065F, JtT);
        Set(0x0670, 0x0670, JtT);
        Set(0x06D6, 0x06DC, JtT);
        Set(0x06DF, 0x06E4, JtT);
        Set(0x06E7, 0x06E8, JtT);
        Set(0x06EA, 0x06ED, JtT);

        Set(0x0620, 0x0620, JtD);
        Set(0x0622, 0x0625, JtR);
        Set(0x0626, 0x0626, JtD);
        Set(0x0627, 0x0627, JtR);
        Set(0x0628, 0x0628, JtD);
        Set(0x0629, 0x0629, JtR);
        Set(0x062A, 0x062E, JtD);
        Set(0x062F, 0x0632, JtR);
        Set(0x0633, 0x063F, JtD);
        Set(0x0640, 0x0640, JtC);
        Set(0x0641, 0x0647, JtD);
        Set(0x0648, 0x0648, JtR);
        Set(0x0649, 0x064A, JtD);
        Set(0x066E, 0x066F, JtD);
        Set(0x0671, 0x0673, JtR);
        Set(0x0675, 0x0677, JtR);
        Set(0x0678, 0x0687, JtD);
        Set(0x0688, 0x0699, JtR);
        Set(0x069A, 0x06BF, JtD);
        Set(0x06C0, 0x06C0, JtR);
        Set(0x06C1, 0x06C2, JtD);
        Set(0x06C3, 0x06CB, JtR);
        Set(0x06CC, 0x06CC, JtD);
        Set(0x06CD, 0x06CD, JtR);
        Set(0x06CE, 0x06CE, JtD);
        Set(0x06CF, 0x06CF, JtR);
        Set(0x06D0, 0x06D1, JtD);
        Set(0x06D2, 0x06D3, JtR);
        Set(0x06D5, 0x06D5, JtR);
        Set(0x06EE, 0x06EF, JtR);
        Set(0x06FA, 0x06FC, JtD);
        Set(0x06FF, 0x06FF, JtD);
        return t;
    }

    private static char[] BuildForms()
    {
        var t = new char[(FormsLast - FormsFirst + 1) * 4];
        // Letters whose four forms (isolated, final, initial, medial) are consecutive code points.
        void Dual(int letter, int isolated)
        {
            int index = (letter - FormsFirst) * 4;
            for (int f = 0; f < 4; f++)
                t[index + f] = (char)(isolated + f);
        }
        // Letters with an isolated and a final form only.
        void Right(int letter, int isolated)
        {
            int index = (letter - FormsFirst) * 4;
            t[index + FormIsolated] = (char)isolated;
            t[index + FormFinal] = (char)(isolated + 1);
        }

        t[(0x0621 - FormsFirst) * 4 + FormIsolated] = '\uFE80';
        Right(0x0622, 0xFE81);
        Right(0x0623, 0xFE83);
        Right(0x0624, 0xFE85);
        Right(0x0625, 0xFE87);
        Dual(0x0626, 0xFE89);
        Right(0x0627, 0xFE8D);
        Dual(0x0628, 0xFE8F);
        Right(0x0629, 0xFE93);
        Dual(0x062A, 0xFE95);
        Dual(0x062B, 0xFE99);
        Dual(0x062C, 0xFE9D);
        Dual(0x062D, 0xFEA1);
        Dual(0x062E, 0xFEA5);
        Right(0x062F, 0xFEA9);
        Right(0x0630, 0xFEAB);
        Right(0x0631, 0xFEAD);
        Right(0x0632, 0xFEAF);
        Dual(0x0633, 0xFEB1);
        Dual(0x0634, 0xFEB5);
        Dual(0x0635, 0xFEB9);
        Dual(0x0636, 0xFEBD);
        Dual(0x0637, 0xFEC1);
        Dual(0x0638, 0xFEC5);
        Dual(0x0639, 0xFEC9);
        Dual(0x063A, 0xFECD);
        Dual(0x0641, 0xFED1);
        Dual(0x0642, 0xFED5);
        Dual(0x0643, 0xFED9);
        Dual(0x0644, 0xFEDD);
        Dual(0x0645, 0xFEE1);
        Dual(0x0646, 0xFEE5);
        Dual(0x0647, 0xFEE9);
        Right(0x0648, 0xFEED);
        Right(0x0649, 0xFEEF);
        t[(0x0649 - FormsFirst) * 4 + FormInitial] = '\uFBE8';
        t[(0x0649 - FormsFirst) * 4 + FormMedial] = '\uFBE9';
        Dual(0x064A, 0xFEF1);

        // Persian, Urdu and other letters of Presentation Forms-A.
        Right(0x0671, 0xFB50);
        Dual(0x0679, 0xFB66);
        Dual(0x067A, 0xFB5E);
        Dual(0x067B, 0xFB52);
        Dual(0x067E, 0xFB56);
        Dual(0x067F, 0xFB62);
        Dual(0x0680, 0xFB5A);
        Dual(0x0683, 0xFB76);
        Dual(0x0684, 0xFB72);
        Dual(0x0686, 0xFB7A);
        Dual(0x0687, 0xFB7E);
        Right(0x0688, 0xFB88);
        Right(0x068C, 0xFB84);
        Right(0x068D, 0xFB82);
        Right(0x068E, 0xFB86);
        Right(0x0691, 0xFB8C);
        Right(0x0698, 0xFB8A);
        Dual(0x06A4, 0xFB6A);
        Dual(0x06A6, 0xFB6E);
        Dual(0x06A9, 0xFB8E);
        Dual(0x06AD, 0xFBD3);
        Dual(0x06AF, 0xFB92);
        Dual(0x06B1, 0xFB9A);
        Dual(0x06B3, 0xFB96);
        // Noon ghunna has only isolated and final forms; inside a word it is written like noon.
        Right(0x06BA, 0xFB9E);
        t[(0x06BA - FormsFirst) * 4 + FormInitial] = '\uFEE7';
        t[(0x06BA - FormsFirst) * 4 + FormMedial] = '\uFEE8';
        Dual(0x06BB, 0xFBA0);
        Dual(0x06BE, 0xFBAA);
        Right(0x06C0, 0xFBA4);
        Dual(0x06C1, 0xFBA6);
        Right(0x06C5, 0xFBE0);
        Right(0x06C6, 0xFBD9);
        Right(0x06C7, 0xFBD7);
        Right(0x06C8, 0xFBDB);
        Right(0x06C9, 0xFBE2);
        Right(0x06CB, 0xFBDE);
        Dual(0x06CC, 0xFBFC);
        Dual(0x06D0, 0xFBE4);
        Right(0x06D2, 0xFBAE);
        Right(0x06D3, 0xFBB0);
        return t;
    }

    /// <summary>Per-thread buffers reused from line to line, grown as needed.</summary>
    private sealed class Workspace
    {
        public char[] Src = new char[64];
        public byte[] Joining = new byte[64];
        public char[] Base = new char[64];
        public byte[] Type = new byte[64];
        public byte[] OriginalType = new byte[64];
        public byte[] Level = new byte[64];
        public int[] MarkStart = new int[65];
        public char[] Marks = new char[64];

        public void Ensure(int length)
        {
            if (length <= Src.Length)
                return;
            int size = Math.Max(length, Src.Length * 2);
            Src = new char[size];
            Joining = new byte[size];
            Base = new char[size];
            Type = new byte[size];
            OriginalType = new byte[size];
            Level = new byte[size];
            MarkStart = new int[size + 1];
            Marks = new char[size];
        }
    }
}
