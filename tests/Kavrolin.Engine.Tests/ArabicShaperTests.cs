using System.Text;
using Kavrolin.Engine.Text;

namespace Kavrolin.Engine.Tests;

// Inputs and expected results are written as code points: the expected strings are in visual order (the
// order a left-to-right renderer draws them), so they read reversed against the logical input.
public class ArabicShaperTests
{
    [Theory]
    // العربية: alef isolated, lam initial, ain medial, reh final, beh initial, yeh medial, teh marbuta final
    [InlineData("\u0627\u0644\u0639\u0631\u0628\u064A\u0629", "\uFE94\uFEF4\uFE91\uFEAE\uFECC\uFEDF\uFE8D")]
    // مدرسة: dal and reh do not join to the left, so seen starts a new joined group
    [InlineData("\u0645\u062F\u0631\u0633\u0629", "\uFE94\uFEB3\uFEAD\uFEAA\uFEE3")]
    // دار and وردة: only right-joining letters, every one isolated
    [InlineData("\u062F\u0627\u0631", "\uFEAD\uFE8D\uFEA9")]
    [InlineData("\u0648\u0631\u062F\u0629", "\uFE93\uFEA9\uFEAD\uFEED")]
    // single letters
    [InlineData("\u0628", "\uFE8F")]
    [InlineData("\u0621", "\uFE80")]
    // شيء: yeh is final before the non-joining hamza
    [InlineData("\u0634\u064A\u0621", "\uFE80\uFEF2\uFEB7")]
    // سؤال, بئر, قرآن, إلى: hamza carriers and alef maksura
    [InlineData("\u0633\u0624\u0627\u0644", "\uFEDD\uFE8D\uFE86\uFEB3")]
    [InlineData("\u0628\u0626\u0631", "\uFEAE\uFE8C\uFE91")]
    [InlineData("\u0642\u0631\u0622\u0646", "\uFEE5\uFE81\uFEAE\uFED7")]
    [InlineData("\u0625\u0644\u0649", "\uFEF0\uFEDF\uFE87")]
    // من بين: no joining across a space
    [InlineData("\u0645\u0646 \u0628\u064A\u0646", "\uFEE6\uFEF4\uFE91 \uFEE6\uFEE3")]
    // tatweel joins on both sides and stays as it is
    [InlineData("\u0628\u0640", "\u0640\uFE91")]
    [InlineData("\u0640\u0628", "\uFE90\u0640")]
    // Persian letters from Presentation Forms-A: گربه, پیچ, ژ, کی
    [InlineData("\u06AF\u0631\u0628\u0647", "\uFEEA\uFE91\uFEAE\uFB94")]
    [InlineData("\u067E\u06CC\u0686", "\uFB7B\uFBFF\uFB58")]
    [InlineData("\u0698", "\uFB8A")]
    [InlineData("\u06A9\u06CC", "\uFBFD\uFB90")]
    // می‌خواهم: the zero-width non-joiner breaks the join and is left out
    [InlineData("\u0645\u06CC\u200C\u062E\u0648\u0627\u0647\u0645", "\uFEE2\uFEEB\uFE8D\uFEEE\uFEA7\uFBFD\uFEE3")]
    // alef followed by a combining hamza above is written as alef with hamza: أن
    [InlineData("\u0627\u0654\u0646", "\uFEE5\uFE83")]
    public void Letters_TakeTheirContextualForms(string input, string expected)
    {
        AssertShaped(expected, ArabicShaper.Shape(input));
    }

    [Theory]
    // لا isolated
    [InlineData("\u0644\u0627", "\uFEFB")]
    // سلام: the ligature is final after seen, meem after it is isolated
    [InlineData("\u0633\u0644\u0627\u0645", "\uFEE1\uFEFC\uFEB3")]
    // لأن: lam with alef with hamza above
    [InlineData("\u0644\u0623\u0646", "\uFEE5\uFEF7")]
    // إلإ and فلإ: lam with alef with hamza below, isolated and final
    [InlineData("\u0625\u0644\u0625", "\uFEF9\uFE87")]
    [InlineData("\u0641\u0644\u0625", "\uFEFA\uFED3")]
    // الآن: lam with alef with madda
    [InlineData("\u0627\u0644\u0622\u0646", "\uFEE5\uFEF5\uFE8D")]
    // بلآ: final lam with alef with madda
    [InlineData("\u0628\u0644\u0622", "\uFEF6\uFE91")]
    // أهلاً: the mark on the alef follows the ligature
    [InlineData("\u0623\u0647\u0644\u0627\u064B", "\uFEFC\u064B\uFEEB\uFE83")]
    // لَا: a mark between lam and alef does not stop the ligature
    [InlineData("\u0644\u064E\u0627", "\uFEFB\u064E")]
    public void LamAlef_BecomesOneLigature(string input, string expected)
    {
        AssertShaped(expected, ArabicShaper.Shape(input));
    }

    [Theory]
    // مَرْحَبًا
    [InlineData("\u0645\u064E\u0631\u0652\u062D\u064E\u0628\u064B\u0627", true,
        "\uFE8E\uFE92\u064B\uFEA3\u064E\uFEAE\u0652\uFEE3\u064E")]
    [InlineData("\u0645\u064E\u0631\u0652\u062D\u064E\u0628\u064B\u0627", false,
        "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // مُحَمَّد: two marks on one letter keep their order
    [InlineData("\u0645\u064F\u062D\u064E\u0645\u064E\u0651\u062F", true,
        "\uFEAA\uFEE4\u064E\u0651\uFEA4\u064E\uFEE3\u064F")]
    [InlineData("\u0645\u064F\u062D\u064E\u0645\u064E\u0651\u062F", false, "\uFEAA\uFEE4\uFEA4\uFEE3")]
    // هٰذا: superscript alef
    [InlineData("\u0647\u0670\u0630\u0627", true, "\uFE8D\uFEAC\uFEEB\u0670")]
    [InlineData("\u0647\u0670\u0630\u0627", false, "\uFE8D\uFEAC\uFEEB")]
    public void Tashkeel_IsTransparentAndFollowsItsLetter(string input, bool showTashkeel, string expected)
    {
        AssertShaped(expected, ArabicShaper.Shape(input, showTashkeel));
    }

    [Theory]
    // عام 2024: the number keeps its left-to-right order at the left end of the line
    [InlineData("\u0639\u0627\u0645 2024", true, "\u0662\u0660\u0662\u0664 \uFEE1\uFE8E\uFECB")]
    [InlineData("\u0639\u0627\u0645 2024", false, "2024 \uFEE1\uFE8E\uFECB")]
    [InlineData("2024 \u0639\u0627\u0645", true, "\uFEE1\uFE8E\uFECB \u0662\u0660\u0662\u0664")]
    // الصفحة 12 من 30
    [InlineData("\u0627\u0644\u0635\u0641\u062D\u0629 12 \u0645\u0646 30", true,
        "\u0663\u0660 \uFEE6\uFEE3 \u0661\u0662 \uFE94\uFEA4\uFED4\uFEBC\uFEDF\uFE8D")]
    // السعر 1.5: the separator stays inside the number
    [InlineData("\u0627\u0644\u0633\u0639\u0631 1.5", true, "\u0661.\u0665 \uFEAE\uFECC\uFEB4\uFEDF\uFE8D")]
    // 50% خصم: the percent sign belongs to the number before it
    [InlineData("50% \u062E\u0635\u0645", true, "\uFEE2\uFEBC\uFEA7 \u0665\u0660%")]
    public void Numbers_KeepLeftToRightOrder(string input, bool easternDigits, string expected)
    {
        AssertShaped(expected, ArabicShaper.Shape(input, easternDigits: easternDigits));
    }

    [Theory]
    // لعبة Kavrolin: the Latin word keeps its order
    [InlineData("\u0644\u0639\u0628\u0629 Kavrolin", "Kavrolin \uFE94\uFE92\uFECC\uFEDF")]
    // العب Level 2: a number after Latin text stays with it
    [InlineData("\u0627\u0644\u0639\u0628 Level 2", "Level \u0662 \uFE90\uFECC\uFEDF\uFE8D")]
    // (مرحبا): brackets on the right-to-left run are mirrored
    [InlineData("(\u0645\u0631\u062D\u0628\u0627)", "(\uFE8E\uFE92\uFEA3\uFEAE\uFEE3)")]
    // «نعم»
    [InlineData("\u00AB\u0646\u0639\u0645\u00BB", "\u00AB\uFEE2\uFECC\uFEE7\u00BB")]
    // اضغط (OK): the brackets around a Latin word still face it
    [InlineData("\u0627\u0636\u063A\u0637 (OK)", "(OK) \uFEC2\uFED0\uFEBF\uFE8D")]
    // مرحبا! and كيف؟: final punctuation ends up at the left
    [InlineData("\u0645\u0631\u062D\u0628\u0627!", "!\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    [InlineData("\u0643\u064A\u0641\u061F", "\u061F\uFED2\uFEF4\uFEDB")]
    public void MixedText_IsPutInVisualOrder(string input, string expected)
    {
        AssertShaped(expected, ArabicShaper.Shape(input));
    }

    [Theory]
    [InlineData("\u0633\u0644\u0627\u0645\n\u062F\u0627\u0631", "\uFEE1\uFEFC\uFEB3\n\uFEAD\uFE8D\uFEA9")]
    [InlineData("\u0644\u0627\r\n\u0628", "\uFEFB\r\n\uFE8F")]
    // letters do not join across a line break
    [InlineData("\u0628\n\u0628", "\uFE8F\n\uFE8F")]
    // a line without Arabic letters in an Arabic text is left as it is
    [InlineData("\u0633\u0644\u0627\u0645\nLevel 2\n", "\uFEE1\uFEFC\uFEB3\nLevel 2\n")]
    public void Lines_AreShapedOneByOneInTheirOrder(string input, string expected)
    {
        AssertShaped(expected, ArabicShaper.Shape(input));
    }

    [Theory]
    [InlineData("")]
    [InlineData("English")]
    [InlineData("Level 2 (of 12)!")]
    [InlineData("Hello\nworld 2024")]
    [InlineData("\u0661\u0662\u0663")]
    public void TextWithoutArabicLetters_IsReturnedUnchanged(string input)
    {
        Assert.Equal(input, ArabicShaper.Shape(input));
        Assert.Equal(input, ArabicShaper.Shape(input, showTashkeel: false, easternDigits: true));
    }

    public static TheoryData<char> BasicLetters()
    {
        var data = new TheoryData<char>();
        for (char c = '\u0621'; c <= '\u064A'; c++)
        {
            if (c is < '\u063B' or > '\u0640')
                data.Add(c);
        }
        foreach (char c in "\u067E\u0686\u0698\u06A9\u06AF\u06CC")
            data.Add(c);
        return data;
    }

    // Each letter between tatweels in the four positions: every form that comes out is a presentation form of
    // that letter, dual-joining letters have four distinct forms, and the others keep at most two.
    [Theory]
    [MemberData(nameof(BasicLetters))]
    public void EveryLetter_MapsToPresentationFormsOfItself(char letter)
    {
        const char Tatweel = '\u0640';
        string isolated = ArabicShaper.Shape(letter.ToString());
        string initial = ArabicShaper.Shape($"{letter}{Tatweel}").TrimStart(Tatweel);
        string medial = ArabicShaper.Shape($"{Tatweel}{letter}{Tatweel}").Trim(Tatweel);
        string final = ArabicShaper.Shape($"{Tatweel}{letter}").TrimEnd(Tatweel);

        var forms = new[] { isolated, initial, medial, final };
        foreach (string form in forms)
        {
            Assert.Equal(1, form.Length);
            Assert.InRange(form[0], '\uFB50', '\uFEFC');
            Assert.Equal(letter.ToString(), form.Normalize(NormalizationForm.FormKC));
        }

        int distinct = forms.Distinct().Count();
        bool dualJoining = letter is not ('\u0621' or '\u0622' or '\u0623' or '\u0624' or '\u0625' or '\u0627'
            or '\u0629' or '\u062F' or '\u0630' or '\u0631' or '\u0632' or '\u0648' or '\u0698');
        if (dualJoining)
            Assert.Equal(4, distinct);
        else if (letter == '\u0621')
            Assert.Equal(1, distinct);
        else
        {
            Assert.Equal(2, distinct);
            Assert.Equal(isolated, initial);
            Assert.Equal(final, medial);
        }
    }

    private static void AssertShaped(string expected, string actual)
    {
        // Compare as code point lists so that a failure shows which code point differs.
        Assert.Equal(ToCodePoints(expected), ToCodePoints(actual));
    }

    private static string ToCodePoints(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
