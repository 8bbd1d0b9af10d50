using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace TestKit;

/// <summary>What a request's "Range" header asks of a body.</summary>
public enum RangeAsk
{
    /// <summary>No "Range" header.</summary>
    None,
    /// <summary>A header that is not one "bytes" range: malformed, reversed ("5-2"), another unit, or several ranges.</summary>
    Unreadable,
    /// <summary>One range that starts at or past the end, or the empty suffix "-0".</summary>
    Unsatisfiable,
    /// <summary>One range with bytes in the body; <see cref="ByteRange.From"/> and <see cref="ByteRange.To"/> lie inside it.</summary>
    Slice,
}

/// <summary>
/// The one byte range a test server serves, read with the framework's typed "Range" header and clipped to the
/// body: "a-b" ends at the last byte at most, "a-" runs to the end, "-n" is the last n bytes (all of a shorter body).
/// </summary>
/// <remarks>
/// The typed header reads a reversed range as no header at all; test servers answer only single ranges, so
/// several ranges are unreadable too. Each server decides what an unreadable header gets.
/// </remarks>
public readonly record struct ByteRange(RangeAsk Ask, long From, long To)
{
    public long Count => To - From + 1;

    public static ByteRange Of(HttpRequest request, long length)
    {
        if (StringValues.IsNullOrEmpty(request.Headers.Range)) return default;
        if (request.GetTypedHeaders().Range is not { Ranges.Count: 1 } header || !header.Unit.Equals("bytes", StringComparison.OrdinalIgnoreCase))
            return new(RangeAsk.Unreadable, 0, 0);
        var item = header.Ranges.First();
        // A suffix has no start; "-0" starts at the end and so is unsatisfiable like any start past it.
        long from = item.From ?? Math.Max(0, length - item.To!.Value);
        long to = item.From is null ? length - 1 : Math.Min(item.To ?? long.MaxValue, length - 1);
        return from >= length ? new(RangeAsk.Unsatisfiable, 0, 0) : new(RangeAsk.Slice, from, to);
    }

    /// <summary>"bytes a-b/length" for a slice.</summary>
    public string ContentRange(long length) => FormattableString.Invariant($"bytes {From}-{To}/{length}");

    /// <summary>Answers 416 with "Content-Range: bytes */length" and no body.</summary>
    public static void Refuse(HttpResponse response, long length)
    {
        response.StatusCode = 416;
        response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
        response.ContentLength = 0;
    }
}
