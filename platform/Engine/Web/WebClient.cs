using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Platform.Engine;

/// <summary>Decides whether a server certificate is accepted; <paramref name="errors"/> is what the platform found wrong with it.</summary>
public delegate bool ServerCertificateCheck(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors);

/// <summary>
/// The one HTTP client of the process, shared by every web request (which decompresses gzip bodies as they
/// arrive): redirects are followed, and each new TLS connection asks <see cref="ServerCertificateCheck"/>.
/// </summary>
public static class WebClient
{
    static volatile ServerCertificateCheck _check = StandardCheck;

    static WebClient() => EngineHost.RegisterRunReset(() => _check = StandardCheck);

    public static HttpClient Shared { get; } = new(new SocketsHttpHandler
    {
        // Gzip is decoded by the request itself, which can tell a cut-short stream from a whole one.
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, chain, errors) => _check(certificate, chain, errors),
        },
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// The check every HTTPS connection of the process consults. Starts as <see cref="StandardCheck"/> in each
    /// run; a replacement applies to connections opened after it is set.
    /// </summary>
    public static ServerCertificateCheck ServerCertificateCheck
    {
        get => _check;
        set => _check = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Accepts a certificate only when the platform reports no policy error (trusted chain, matching host, valid dates).</summary>
    public static bool StandardCheck(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        certificate is not null && errors == SslPolicyErrors.None;
}

/// <summary>Time limits on work that waits for a server.</summary>
static class WaitLimits
{
    // A timer reaches some 49 days; a limit past that is none.
    static readonly TimeSpan Longest = TimeSpan.FromMilliseconds(uint.MaxValue - 1);

    /// <summary>
    /// Cancels <paramref name="source"/> once <paramref name="limit"/> has passed, in place of any limit set before: at
    /// once below zero, never past the timer's reach (a limit set before is dropped then too).
    /// </summary>
    internal static void CancelWithin(this CancellationTokenSource source, TimeSpan limit) =>
        source.CancelAfter(limit > Longest ? System.Threading.Timeout.InfiniteTimeSpan : limit < TimeSpan.Zero ? TimeSpan.Zero : limit);
}
