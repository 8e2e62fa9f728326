using System.Security.Cryptography;
using System.Text;

namespace ZeroRidge.Backend;

/// <summary>
/// Signatures are kept and compared only as SHA-256 digests: equal-length digests compared in constant time
/// reveal neither content nor length, and the clear text never outlives the request that carried it.
/// </summary>
internal static class SignatureHash
{
    public const int MinLength = 35;
    public const int MaxLength = 55;

    public static byte[] Of(string signature) => SHA256.HashData(Encoding.UTF8.GetBytes(signature));

    public static bool Matches(byte[] expected, byte[] actual) => CryptographicOperations.FixedTimeEquals(expected, actual);

    /// <summary>The shape every issued signature has; anything else cannot match and is refused alike.</summary>
    public static bool IsWellFormed(string? signature)
    {
        if (signature is null || signature.Length < MinLength || signature.Length > MaxLength) return false;
        foreach (var c in signature)
        {
            if (c <= ' ' || c > '~') return false;
        }
        return true;
    }
}
