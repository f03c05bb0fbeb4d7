/*
 * Builds strings that carry their own SHA-256, so a reader can recompute it and spot a torn or
 * mixed save.
 */
using System.Globalization;
using System.Text;

namespace Stackwell.StoreChild;

/// <summary>"writer:version:padding:checksum", where the checksum covers everything before it.</summary>
public static class Payload
{
    public static string Make(int writer, long version, int padding)
    {
        // The fill letter follows the version: 27 % 26 = 1 gives 'b'.
        string body = string.Create(CultureInfo.InvariantCulture, $"{writer}:{version}:{new string((char)('a' + (int)(version % 26)), padding)}");
        return body + ":" + Checksum(body);
    }

    /// <summary>Whether <paramref name="text"/> is one whole version.</summary>
    public static bool IsComplete(string text)
    {
        int cut = text.LastIndexOf(':');
        // Four fields hold because neither letter padding nor hex contains a colon.
        return cut > 0 && text.Split(':').Length == 4 && Checksum(text[..cut]) == text[(cut + 1)..];
    }

    private static string Checksum(string body) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(body)));
}
