/*
 * Pins how a POSIX locale string splits into language and region, which environment variable
 * supplies that string, and how a language code gets its English name.
 */
namespace TraceTint.Engine.Tests.Platform;

public class PosixLocaleTests
{
    /// <summary>
    /// What follows a dot or an at sign is dropped, and a hyphen separates like an underscore. A
    /// bad region costs only the region, as in en_123; a bad language costs both, as in 1a_b2.
    /// </summary>
    [Theory]
    [InlineData("de_AT.UTF-8", "de", "AT")]
    [InlineData("en_US", "en", "US")]
    [InlineData("pt_BR.utf8@euro", "pt", "BR")]
    [InlineData("ru", "ru", null)]
    [InlineData("fil_PH", "fil", "PH")]
    [InlineData("sr_RS@latin", "sr", "RS")]
    [InlineData("en-GB", "en", "GB")]
    [InlineData("C.UTF-8", null, null)]
    [InlineData("POSIX", null, null)]
    [InlineData("1a_b2", null, null)]
    [InlineData("en_123", "en", null)]
    public void A_locale_names_its_language_and_region(string locale, string? language, string? region) =>
        Assert.Equal((language, region), PosixLocale.Parse(locale));

    [Theory]
    [InlineData("ru_RU.UTF-8", "", "en_US.UTF-8", "ru", "RU")] // LC_ALL wins
    [InlineData(null, "fr_CA", "en_US.UTF-8", "fr", "CA")]     // then LC_MESSAGES
    [InlineData("  ", null, "de_DE.UTF-8", "de", "DE")]        // then LANG
    [InlineData(null, null, null, null, null)]
    public void The_first_locale_variable_set_decides(string? all, string? messages, string? lang, string? language, string? region)
    {
        // The lookup is passed in, so the machine's own environment plays no part. A blank value
        // counts as unset, as the third row shows.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal((language, region), PosixLocale.Read(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void Language_names_are_English()
    {
        Assert.Equal("Russian", PosixLocale.EnglishName("ru"));
        Assert.Equal("German", PosixLocale.EnglishName("de"));
        Assert.Null(PosixLocale.EnglishName("xx"));
    }
}
