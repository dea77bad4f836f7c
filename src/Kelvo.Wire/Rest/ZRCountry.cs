namespace Kelvo.Wire.Rest;

/// <summary>One entry of the country list.</summary>
public sealed class ZRCountry
{
    public string? CountryName { get; set; }

    public string? CountryCode { get; set; }

    /// <summary>The international dialling code with a leading "+".</summary>
    public string? PhoneCode { get; set; }
}

/// <summary>The answer of "GetCountry" (the misspelling is the service's own).</summary>
public sealed class ZRListCountryReponse
{
    public List<ZRCountry>? ListCountry { get; set; }
}
