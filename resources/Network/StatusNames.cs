/// <summary>HTTP statuses as the reason phrase in PascalCase ("OK", "PartialContent"); a status without a name is its number.</summary>
static class StatusNames
{
    /// <summary>
    /// Looked up by exact code, with no fallback to the hundreds: 404 gives "NotFound", while a
    /// code in a gap, such as 306 or 418, has no entry. The index form of the initializer lets a
    /// repeated code overwrite the earlier name instead of throwing.
    /// </summary>
    static readonly Dictionary<int, string> Names = new()
    {
        [100] = "Continue", [101] = "SwitchingProtocols",
        [200] = "OK", [201] = "Created", [202] = "Accepted", [203] = "NonAuthoritativeInformation", [204] = "NoContent",
        [205] = "ResetContent", [206] = "PartialContent",
        [300] = "MultipleChoices", [301] = "MovedPermanently", [302] = "Found", [303] = "SeeOther", [304] = "NotModified",
        [305] = "UseProxy", [307] = "TemporaryRedirect", [308] = "PermanentRedirect",
        [400] = "BadRequest", [401] = "Unauthorized", [402] = "PaymentRequired", [403] = "Forbidden", [404] = "NotFound",
        [405] = "MethodNotAllowed", [406] = "NotAcceptable", [407] = "ProxyAuthenticationRequired", [408] = "RequestTimeout",
        [409] = "Conflict", [410] = "Gone", [411] = "LengthRequired", [412] = "PreconditionFailed",
        [413] = "ContentTooLarge", [414] = "URITooLong", [415] = "UnsupportedMediaType", [416] = "RangeNotSatisfiable",
        [417] = "ExpectationFailed", [421] = "MisdirectedRequest", [422] = "UnprocessableContent", [426] = "UpgradeRequired",
        [428] = "PreconditionRequired", [429] = "TooManyRequests", [431] = "RequestHeaderFieldsTooLarge",
        [451] = "UnavailableForLegalReasons",
        [500] = "InternalServerError", [501] = "NotImplemented", [502] = "BadGateway", [503] = "ServiceUnavailable",
        [504] = "GatewayTimeout", [505] = "HTTPVersionNotSupported", [511] = "NetworkAuthenticationRequired",
    };

    /// <summary>
    /// Does not throw on unknown input: 206 gives "PartialContent", 418 gives "418" and 0 gives
    /// "0". The invariant culture keeps the digits and any minus sign the same on every machine, so
    /// the text can be compared.
    /// </summary>
    public static string Of(int status) =>
        Names.TryGetValue(status, out var name) ? name : status.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
