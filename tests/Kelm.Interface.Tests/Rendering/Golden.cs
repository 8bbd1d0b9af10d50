using Platform.Engine;

namespace Kelm.Interface.Tests.Rendering;

/// <summary>Compares a rendered picture with a committed PNG under Golden/, within a small tolerance.</summary>
public static class Golden
{
    const int ChannelTolerance = 4;
    const double AllowedShare = 0.002;

    static string Folder =>
        AppFolders.FindUp(AppContext.BaseDirectory, Path.Combine("tests", "Kelm.Interface.Tests", "Golden"))
        ?? Directory.CreateDirectory(Path.Combine(AppFolders.FindUp(AppContext.BaseDirectory, "tests")!, "Kelm.Interface.Tests", "Golden")).FullName;

    public static void Check(Texture2D picture, string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        if (Environment.GetEnvironmentVariable("MARBLOOM_WRITE_GOLDEN") == "1")
        {
            File.WriteAllBytes(path, PngCodec.Encode(picture));
            return;
        }
        Assert.True(File.Exists(path), $"no golden picture {path}");
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), picture.Width, picture.Height, out int w, out int h, out var expected), $"{path} is no PNG");
        Assert.Equal((w, h), (picture.Width, picture.Height));
        int off = 0, worst = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            var a = expected[i]; var b = picture.Pixels[i];
            int d = Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));
            worst = Math.Max(worst, d);
            if (d > ChannelTolerance) off++;
        }
        if (off > expected.Length * AllowedShare)
        {
            var failed = Path.Combine(Path.GetTempPath(), name + ".actual.png");
            File.WriteAllBytes(failed, PngCodec.Encode(picture));
            Assert.Fail($"{off} pixels of '{name}' differ by more than {ChannelTolerance} (worst {worst}); the picture drawn is {failed}");
        }
    }
}
