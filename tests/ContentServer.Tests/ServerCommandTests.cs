/*
 * Launches ContentServer.dll as a child process and checks how it ends when its command line
 * cannot be carried out. Both tests go through Run, which returns the exit code and the full text
 * of both output streams. In each case standard output must stay empty and the message must arrive
 * on standard error.
 */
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
        // Port 0 lets the system choose a free port, whose number is known once the listener has
        // started. The listener holds it until the test ends, so the child finds it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var (code, output, error) = await Run("--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", content.Path);

        Assert.Equal(69, code);
        Assert.Equal("", output);
        Assert.Equal($"port {port} on 127.0.0.1 is in use", error.TrimEnd('\n'));
    }

    [Theory]
    [InlineData("--port", "1\u001b[2J\u009b31m\u007f", "\\u001b")]
    [InlineData("--b\u001b]0;title\u0007ad", null, "\\u001b")]
    [InlineData("--port", "1\u202e2\u2066\u200f", "\\u202e")]
    [InlineData("--b\u2028ad: fake line\u2029", null, "\\u2028")]
    public async Task A_command_line_value_reaches_the_terminal_with_its_controls_escaped(string option, string? value, string escaped)
    {
        // A row with a null value passes its option alone, to test the option's name rather than
        // its value.
        var (code, output, error) = await Run(value is null ? [option] : [option, value, "--port", "0"]);

        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        Assert.Contains(escaped, error);
        // Controls, and what reorders the line or breaks it for a viewer: bidi controls and the line and paragraph separators.
        Assert.DoesNotContain(error, c => char.IsControl(c) && c != '\n' || c is '\u061c' or '\u200e' or '\u200f' or >= '\u2028' and <= '\u202e' or >= '\u2066' and <= '\u2069');
        Assert.Equal(2, error.TrimEnd('\n').Split('\n').Length);
    }

    static async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        // When the tests run under dotnet, the child uses the same executable. Under a test host
        // of another name, "dotnet" is looked up on the path.
        var host = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "ContentServer.dll") }.Concat(args))
            info.ArgumentList.Add(arg);
        using var server = Process.Start(info)!;
        using var budget = new CancellationTokenSource(HeadlessHost.IoBudget);
        // Both reads start before the wait. A child that filled a pipe nobody was draining would
        // block and not exit.
        var error = server.StandardError.ReadToEndAsync(budget.Token);
        var output = server.StandardOutput.ReadToEndAsync(budget.Token);
        try { await server.WaitForExitAsync(budget.Token); }
        finally { if (!server.HasExited) server.Kill(); }
        return (server.ExitCode, await output, await error);
    }
}
