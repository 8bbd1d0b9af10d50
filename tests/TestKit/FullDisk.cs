using System.Diagnostics;

namespace TestKit;

/// <summary>
/// A real full disk: a small memory file system mounted at a folder in a mount namespace of its own (held by a waiting
/// process), reached from the test through that process's view of the tree. Nothing outside the namespace sees the
/// mount, and it goes with the process. Needs the right to make namespaces and mounts (root here); where that is
/// missing, <see cref="Unavailable"/> says why and the tests that need one are skipped with that line.
/// </summary>
public sealed class FullDisk : IDisposable
{
    const int KiB = 64;
    readonly Process _holder;
    readonly string _root;

    /// <summary>The mounted folder, as the test reaches it.</summary>
    public string Path { get; }

    FullDisk(Process holder, string mountPoint)
    {
        _holder = holder;
        _root = $"/proc/{holder.Id}/root";
        Path = Through(mountPoint);
    }

    /// <summary>A path of the machine's tree as seen from inside the namespace: at or below the mount it is on the small disk.</summary>
    public string Through(string path) => _root + System.IO.Path.GetFullPath(path);

    /// <summary>Mounts the small disk at <paramref name="mountPoint"/> (made when missing), empty; throws when it cannot be.</summary>
    public static FullDisk At(string mountPoint)
    {
        Directory.CreateDirectory(mountPoint);
        var start = new ProcessStartInfo("unshare")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The mount is private to the new namespace; the shell waits on its input, which the test closes to end it.
        foreach (var arg in new[] { "-m", "--propagation", "private", "sh", "-c", $"mount -t tmpfs -o size={KiB}k full-disk \"$0\" && echo mounted && exec cat >/dev/null", System.IO.Path.GetFullPath(mountPoint) })
            start.ArgumentList.Add(arg);
        var holder = Process.Start(start) ?? throw new IOException("unshare did not start");
        var line = holder.StandardOutput.ReadLine();
        if (line != "mounted")
        {
            holder.StandardInput.Close();
            var why = holder.StandardError.ReadToEnd().Trim();
            holder.WaitForExit();
            holder.Dispose();
            throw new IOException("no small disk could be mounted: " + (why.Length > 0 ? why : "unshare ended"));
        }
        return new FullDisk(holder, mountPoint);
    }

    /// <summary>Fills the disk to its last byte: every byte written on it from now on is refused with "no space left".</summary>
    public void Fill()
    {
        using var filler = new FileStream(System.IO.Path.Combine(Path, ".filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            for (int i = 0; i < 4 * KiB; i++) filler.Write(block);
        }
        catch (IOException) { }
        try
        {
            for (int i = 0; i < 4096; i++) filler.Write(block, 0, 1);
        }
        catch (IOException) { }
    }

    /// <summary>Frees what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(System.IO.Path.Combine(Path, ".filler"));

    public void Dispose()
    {
        try { _holder.StandardInput.Close(); }
        catch (IOException) { }
        if (!_holder.WaitForExit(10_000)) _holder.Kill();
        _holder.Dispose();
    }

    /// <summary>Why no small disk can be mounted here, or null when one can (tried once per process).</summary>
    public static string? Unavailable => Probe.Value;

    static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "a full disk needs Linux mount namespaces";
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "full-disk-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var disk = At(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return "no full disk here: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(folder); }
            catch (IOException) { }
        }
    });
}

/// <summary>A fact that needs a <see cref="FullDisk"/>: skipped, with the reason, where none can be mounted.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (FullDisk.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A theory that needs a <see cref="FullDisk"/>: skipped, with the reason, where none can be mounted.</summary>
public sealed class FullDiskTheoryAttribute : TheoryAttribute
{
    public FullDiskTheoryAttribute()
    {
        if (FullDisk.Unavailable is { } why) Skip = why;
    }
}
