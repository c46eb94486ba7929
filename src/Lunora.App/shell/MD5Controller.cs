using System.Security.Cryptography;
using System.Text;
using Lunora.Platform.Runtime;

namespace Lunora.App.Shell;

/// <summary>A stand-alone MD5 digest helper (checksums only, never for secrets).</summary>
public sealed class MD5Controller : Behaviour
{
    public static string CreateMD5(string s)
    {
        using var md5 = MD5.Create();
        return GetMD5Hash(md5, s);
    }

    /// <summary>The digest of the UTF-8 bytes of <paramref name="input"/> as 32 lower-case hex digits.</summary>
    public static string GetMD5Hash(MD5 md5, string input) =>
        Convert.ToHexStringLower(md5.ComputeHash(Encoding.UTF8.GetBytes(input ?? "")));

    public static bool VerifyMD5Hash(MD5 md5, string input, string hash) =>
        string.Equals(GetMD5Hash(md5, input), hash, StringComparison.OrdinalIgnoreCase);
}
