using System.Text;
using Platform.Engine;

namespace Kelm.MathLib;

public static class Cryptography
{
    /// <summary>
    /// The MD5 digest of the text's ASCII bytes as 32 lower-case hexadecimal digits; a character outside ASCII
    /// counts as "?", so a peer hashing the same way gets the same digest. A checksum only, never a security measure.
    /// </summary>
    public static string MD5Hash(string input) => Digest.Md5Hex(Encoding.ASCII.GetBytes(input));
}
