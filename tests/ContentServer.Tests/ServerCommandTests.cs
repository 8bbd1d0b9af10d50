using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using TestKit;

namespace ContentServer.Tests;

/// <summary>The server's command, run as its own process on loopback.</summary>
public sealed class ServerCommandTests
{
    [Fact]
    public async Task APortInUse_EndsTheCommandWithOneLineNamingIt()
    {
        using var content = new TempFolder("content");
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "ContentServer.dll"), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", content.Path })
            info.ArgumentList.Add(arg);
        using var server = Process.Start(info)!;
        using var budget = new CancellationTokenSource(HeadlessHost.IoBudget);
        var error = server.StandardError.ReadToEndAsync(budget.Token);
        var output = server.StandardOutput.ReadToEndAsync(budget.Token);
        try { await server.WaitForExitAsync(budget.Token); }
        finally { if (!server.HasExited) server.Kill(); }

        Assert.Equal(69, server.ExitCode);
        Assert.Equal("", await output);
        Assert.Equal($"port {port} on 127.0.0.1 is in use", (await error).TrimEnd('\n'));
    }
}
