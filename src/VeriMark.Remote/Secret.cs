using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace VeriMark.Remote;

/// <summary>A pairing code or device token: 128 random bits, written in base64url without padding.</summary>
public static class Secret
{
    public const int Bits = 128;
    /// <summary>Characters of a secret in base64url: 22 for 128 bits.</summary>
    public const int Length = 22;

    public static string New()
    {
        Span<byte> b = stackalloc byte[Bits / 8];
        RandomNumberGenerator.Fill(b);
        return Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    public static bool IsWellFormed([NotNullWhen(true)] string? s)
    {
        if (s == null || s.Length != Length) return false;
        foreach (var c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>Compares in time that does not depend on where the two differ.</summary>
    public static bool Matches(ReadOnlySpan<char> candidate, string secret)
    {
        if (secret == null) return false;
        Span<byte> a = stackalloc byte[Length];
        Span<byte> b = stackalloc byte[Length];
        b.Clear();
        Encoding.ASCII.GetBytes(secret.AsSpan(0, Math.Min(secret.Length, Length)), b);
        a.Clear();
        // A candidate of another length still costs one full comparison.
        bool lengthOk = candidate.Length == Length;
        if (lengthOk)
        {
            foreach (var c in candidate)
                if (c > 127) { lengthOk = false; break; }
        }
        if (lengthOk) Encoding.ASCII.GetBytes(candidate, a);
        bool same = CryptographicOperations.FixedTimeEquals(a, b);
        return same && lengthOk;
    }
}
