using System.Globalization;
using System.Runtime.InteropServices;
using ContentServer;
using Microsoft.AspNetCore.Connections;

// dotnet run --project tools/ContentServer [-- --port N] [-- --content DIR]
// Serves the generated content (assets/Server by default) on 127.0.0.1; --port 0 picks a free port. A port in use ends
// the command with one line saying so (exit code 69).
// Every line reaches the terminal with its controls escaped: the values given here are outside text.
Console.SetOut(TextWriter.Synchronized(new TerminalText(Console.Out)));
Console.SetError(TextWriter.Synchronized(new TerminalText(Console.Error)));
int port = 8080;
string? content = null;
for (int i = 0; i < args.Length; i++)
{
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    try
    {
        switch (args[i])
        {
            case "--port":
                var text = Value();
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    throw new ArgumentException($"--port needs a number from 0 to 65535, not '{text}'");
                break;
            case "--content": content = Path.GetFullPath(Value()); break;
            default: throw new ArgumentException($"unknown option '{args[i]}'");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine(e.Message);
        Console.Error.WriteLine("usage: ContentServer [--port N] [--content DIR]");
        return 64;
    }
}
content ??= FindContent();
if (content is null || !Directory.Exists(content))
{
    Console.Error.WriteLine("no content folder: generate it with 'dotnet run --project tools/ContentGen' or pass --content DIR");
    return 66;
}

ContentSite started;
try { started = await ContentSite.StartAsync(content, port, Console.Out); }
catch (IOException e) when (e.InnerException is AddressInUseException)
{
    Console.Error.WriteLine($"port {port} on 127.0.0.1 is in use");
    return 69;
}
await using var site = started;
Console.WriteLine($"serving {content} on {site.BaseUri.AbsoluteUri.TrimEnd('/')} (Ctrl+C stops)");
var stop = new TaskCompletionSource();
// Ctrl+C and a plain kill both stop the server in order, so the port is released at once.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
Console.WriteLine("stopped");
return 0;

static string? FindContent()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "Server");
            if (Directory.Exists(candidate)) return candidate;
        }
    return null;
}
