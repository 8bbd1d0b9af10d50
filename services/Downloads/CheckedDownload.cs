using Kelm.Network;
using static Kelm.Network.DownloadFile;

namespace Kelm.Service;

/// <summary>
/// A conditional (ETag) download of a document that replaces the local file only when the body passes a check.
/// The last accepted body is kept as a staging copy beside the target ("&lt;target&gt;.download", with its ETag
/// side file) and copied over the target atomically; a rejected body changes neither, so the target keeps the last
/// good copy.
/// </summary>
/// <remarks>Main thread; <c>done</c> is called once, in a later dispatcher drain.</remarks>
internal static class CheckedDownload
{
    internal enum Outcome
    {
        /// <summary>A new body passed the check and now is the target.</summary>
        Installed,
        /// <summary>The server answered 304 for the copy the target holds.</summary>
        NotModified,
        /// <summary>A new body arrived but failed the check (or could not be copied); the target is unchanged.</summary>
        Rejected,
        /// <summary>The download itself failed; the target is unchanged.</summary>
        Failed,
    }

    internal static string StagingPath(string target) => target + ".download";

    /// <summary>A server address from settings text; a relative or empty one fails later as an unreachable host does.</summary>
    internal static Uri Address(string text) => new(text, UriKind.RelativeOrAbsolute);

    /// <summary>The address as logs show it.</summary>
    internal static string Text(Uri url) => url.IsAbsoluteUri ? url.AbsoluteUri : url.OriginalString;

    /// <summary>Largest document taken, downloaded or staged, unless the caller gives another.</summary>
    internal const long DefaultMaxBytes = 1 << 20;

    internal static void Load(Uri url, string target, Func<string, bool> accept, Action<Outcome, DownloadStatus> done, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(accept);
        ArgumentNullException.ThrowIfNull(done);
        var staging = StagingPath(target);
        // The target and the staged names are the download's own: a link or a pipe there goes; a folder stays as it is
        // and fails the download before it is asked, said once.
        if (!Utils.MakeWayForFile(target) || !Utils.MakeWayForFile(staging) || !Utils.MakeWayForFile(staging + EtagExtension))
        {
            Dispatcher.Add(() => done(Outcome.Failed, DownloadStatus.WriteError));
            return;
        }
        // The staged ETag speaks for the target only while both hold the same bytes (the target may have been
        // lost, re-seeded or edited) and the target passes today's check (an older build may have taken what it
        // now refuses); otherwise the whole document is requested again.
        if (!SameBytes(staging, target, maxBytes, out var held) || !Passes(held!, accept)) StoredCopy.Drop(staging, "does not stand for the copy in use");

        // The download asks the check before the body replaces the staged copy, so a refused body leaves the
        // staged copy and its ETag as they were: both still describe the target.
        bool refused = false;
        var parameters = new Params
        {
            EtagCheck = true,
            MaxBytes = maxBytes,
            Accept = text =>
            {
                try { refused = !accept(text); }
                catch (Exception) { refused = true; }
                return !refused;
            },
        };
        DownloadFile.Load(url, staging, parameters, status =>
        {
            if (status == DownloadStatus.NotModified) { done(Outcome.NotModified, status); return; }
            if (status != DownloadStatus.Complete) { done(refused ? Outcome.Rejected : Outcome.Failed, status); return; }

            var bytes = ReadCapped(staging, maxBytes);
            if (bytes is not null && Utils.WriteAllBytesSafe(target, bytes))
            {
                done(Outcome.Installed, status);
                return;
            }
            StoredCopy.Drop(staging, "could not be installed");
            done(Outcome.Rejected, status);
        });
    }

    /// <summary>Whether the target's bytes, read once for the comparison, pass the check as the document they are.</summary>
    static bool Passes(byte[] target, Func<string, bool> accept)
    {
        try { return accept(Platform.Engine.CappedRead.Text(target)); }
        catch (Exception) { return false; }
    }

    static bool SameBytes(string a, string b, long maxBytes, out byte[]? right)
    {
        right = null;
        if (!Fits(a, maxBytes) || !Fits(b, maxBytes)) return false;
        var left = ReadCapped(a, maxBytes);
        right = ReadCapped(b, maxBytes);
        return left is not null && right is not null && left.AsSpan().SequenceEqual(right);
    }

    // A length told is no bound on what a device or a pipe gives: the read itself stops at the cap.
    static byte[]? ReadCapped(string path, long maxBytes)
    {
        try { return Platform.Engine.CappedRead.ReadFile(path, maxBytes, () => new IOException("larger than " + maxBytes + " bytes")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    static bool Fits(string path, long maxBytes)
    {
        try { return new FileInfo(path) is { Exists: true } info && info.Length <= maxBytes; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }
}
