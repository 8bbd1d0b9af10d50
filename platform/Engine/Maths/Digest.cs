using System.Security.Cryptography;

namespace Platform.Engine;

/// <summary>Message digests of the standard library, as lower-case hexadecimal text or raw bytes.</summary>
public static class Digest
{
    public static byte[] Md5(ReadOnlySpan<byte> data) => MD5.HashData(data);
    public static byte[] Sha256(ReadOnlySpan<byte> data) => SHA256.HashData(data);
    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));
}
