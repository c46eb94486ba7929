using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using Lunora.Clinic.Hosting;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Microsoft.Extensions.DependencyInjection;

namespace Lunora.Clinic.Web;

/// <summary>
/// The portal's cookie keys are encrypted (AES-GCM) before the database keeps them, with the host's key-ring
/// secret: a copy of the database alone makes no staff cookie.
/// </summary>
public sealed class KeyRingEncryptor(IClinicHost host) : IXmlEncryptor
{
    public const int NONCE_BYTES = 12;
    public const int TAG_BYTES = 16;

    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        var plain = Encoding.UTF8.GetBytes(plaintextElement.ToString(SaveOptions.DisableFormatting));
        var nonce = RandomNumberGenerator.GetBytes(NONCE_BYTES);
        var cipher = new byte[plain.Length];
        var tag = new byte[TAG_BYTES];
        using (var aes = new AesGcm(host.KeyRingSecret, TAG_BYTES)) aes.Encrypt(nonce, plain, cipher, tag);
        var element = new XElement("lunoraEncryptedKey",
            new XAttribute("nonce", Convert.ToBase64String(nonce)), new XAttribute("tag", Convert.ToBase64String(tag)), Convert.ToBase64String(cipher));
        return new EncryptedXmlInfo(element, typeof(KeyRingDecryptor));
    }
}

/// <summary>Reads a key <see cref="KeyRingEncryptor"/> encrypted; made by the data protection system with the services.</summary>
public sealed class KeyRingDecryptor(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement)
    {
        var nonce = Convert.FromBase64String((string?)encryptedElement.Attribute("nonce") ?? "");
        var tag = Convert.FromBase64String((string?)encryptedElement.Attribute("tag") ?? "");
        var cipher = Convert.FromBase64String(encryptedElement.Value);
        var plain = new byte[cipher.Length];
        using (var aes = new AesGcm(services.GetRequiredService<IClinicHost>().KeyRingSecret, KeyRingEncryptor.TAG_BYTES)) aes.Decrypt(nonce, cipher, tag, plain);
        return XElement.Parse(Encoding.UTF8.GetString(plain));
    }
}
