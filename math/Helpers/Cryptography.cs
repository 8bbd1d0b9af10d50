using System.Text;
using Platform.Engine;

namespace Kelm.MathLib;

public static class Cryptography
{
    /// <summary>
    /// The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits (identical to the ASCII
    /// digest for ASCII text). A checksum only, never a security measure.
    /// </summary>
    public static string MD5Hash(string input) => Digest.Md5Hex(Encoding.UTF8.GetBytes(input));
}
