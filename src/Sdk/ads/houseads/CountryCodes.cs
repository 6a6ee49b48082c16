using System.Globalization;

namespace Tavrin.Fenwork.HouseAds;

/// <summary>The player's country as the system tells it, and whether European consent rules apply there.</summary>
public static class CountryCodes
{
    // The European Economic Area, the United Kingdom and Switzerland ask for consent before personal ads.
    private static readonly HashSet<string> ConsentCountries = new(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU", "MT",
        "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "IS", "LI", "NO", "GB", "CH",
    };

    /// <summary>The configured code when it is a valid one, else the system's; "" when neither tells.</summary>
    public static string Resolve(string? configured) => Normalize(configured) ?? SystemCountry() ?? "";

    /// <summary>European rules for the consent countries, other rules elsewhere, unknown without a country.</summary>
    public static ConsentFlowUserRegion ConsentRegionOf(string countryCode) =>
        countryCode.Length == 0 ? ConsentFlowUserRegion.Unknown
        : ConsentCountries.Contains(countryCode) ? ConsentFlowUserRegion.Gdpr
        : ConsentFlowUserRegion.Other;

    /// <summary>
    /// The region of the current culture, or of the locale variables (LC_ALL, LC_MESSAGES, LANG: "en_GB.UTF-8"),
    /// which is all a build with invariant globalisation has to go on.
    /// </summary>
    public static string? SystemCountry()
    {
        var culture = CultureInfo.CurrentCulture;
        if (culture.Name.Length > 0)
        {
            try
            {
                if (Normalize(new RegionInfo(culture.Name).TwoLetterISORegionName) is { } fromCulture) return fromCulture;
            }
            catch (ArgumentException) { }
        }
        foreach (var variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value)) continue;
            return FromLocaleName(value);
        }
        return null;
    }

    /// <summary>The territory of a POSIX locale name ("pt_BR.UTF-8@euro" gives "BR"), or null.</summary>
    public static string? FromLocaleName(string locale)
    {
        int end = locale.IndexOfAny(['.', '@']);
        var name = end < 0 ? locale : locale[..end];
        int separator = name.IndexOfAny(['_', '-']);
        return separator < 0 ? null : Normalize(name[(separator + 1)..]);
    }

    // Two ASCII letters, upper-cased; the invariant culture's "IV" is no country.
    private static string? Normalize(string? code)
    {
        if (code is not { Length: 2 } || !char.IsAsciiLetter(code[0]) || !char.IsAsciiLetter(code[1])) return null;
        var upper = code.ToUpperInvariant();
        return upper == "IV" ? null : upper;
    }
}
