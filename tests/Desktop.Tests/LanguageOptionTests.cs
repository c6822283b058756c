/*
 * Checks that the --language option turns different spellings of a language into one stored
 * display name, and refuses what it does not know.
 */
namespace Desktop.Tests;

public class LanguageOptionTests
{
    [Theory]
    [InlineData("German", "German (Germany)")]
    [InlineData("de", "German (Germany)")]
    [InlineData("pt-BR", "Portuguese (Brazil)")]
    [InlineData("polski", "Polish")]
    [InlineData("Russian (Russia)", "Russian (Russia)")]
    public void The_language_option_takes_a_name_a_code_or_a_display_name(string given, string stored)
    {
        var o = Options.Parse(new[] { "--language", given }, out var error);
        Assert.Null(error);
        Assert.Equal(stored, o!.Language);
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData(null)]
    public void An_unknown_language_is_refused_with_the_choices(string? given)
    {
        // Null stands for the option given without a value. Both refusals must list the choices,
        // and "German" is the sample looked for.
        var args = given == null ? new[] { "--language" } : new[] { "--language", given };
        Assert.Null(Options.Parse(args, out var error));
        Assert.Contains("German", error);
        Assert.Contains("--language", Options.Usage);
    }
}
