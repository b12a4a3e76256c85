using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;

namespace Grimscope.Services;

/// <summary>
/// Session tokens: 256 random bits, sent as 43 base64url characters. Only their SHA-256 is stored
/// or kept in memory, so a copy of the database lets nobody sign in.
/// </summary>
internal static class SessionTokens
{
    private const int TokenBytes = 32;

    public static string Create() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>The hash of a token, or null when the text cannot be a token.</summary>
    public static byte[]? Hash(string? token)
    {
        if (token is null || token.Length != Base64Url.GetEncodedLength(TokenBytes))
        {
            return null;
        }

        Span<byte> raw = stackalloc byte[TokenBytes];
        if (!Base64Url.TryDecodeFromChars(token, raw, out var written) || written != TokenBytes)
        {
            return null;
        }

        return SHA256.HashData(raw);
    }

    public static TokenKey Key(byte[] hash) => new(
        BinaryPrimitives.ReadUInt64LittleEndian(hash.AsSpan(0)),
        BinaryPrimitives.ReadUInt64LittleEndian(hash.AsSpan(8)),
        BinaryPrimitives.ReadUInt64LittleEndian(hash.AsSpan(16)),
        BinaryPrimitives.ReadUInt64LittleEndian(hash.AsSpan(24)));

    /// <summary>A token's hash as a compact dictionary key.</summary>
    internal readonly record struct TokenKey(ulong A, ulong B, ulong C, ulong D);
}
