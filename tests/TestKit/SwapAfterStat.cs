using System.Runtime.InteropServices;
using Platform.Engine;

namespace TestKit;

/// <summary>
/// What stands at a path changed right after the code under test asked the system about it, as another process may
/// change it between a check and the open that follows: the check sees what was there, the open what came since.
/// </summary>
public static class SwapAfterStat
{
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatX(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out FileEntry.StatXRecord status);

    /// <summary>Runs <paramref name="body"/> with <paramref name="swap"/> done once, just after the first ask about <paramref name="path"/>.</summary>
    public static T Run<T>(string path, Action swap, Func<T> body)
    {
        bool swapped = false;
        FileEntry.StatSeam.Value = (int folder, string asked, int flags, uint mask, out FileEntry.StatXRecord status) =>
        {
            int answer = StatX(folder, asked, flags, mask, out status);
            int error = Marshal.GetLastPInvokeError();
            if (!swapped && asked == path)
            {
                swapped = true;
                swap();
            }
            Marshal.SetLastPInvokeError(error);
            return answer;
        };
        try { return body(); }
        finally { FileEntry.StatSeam.Value = null; }
    }
}
