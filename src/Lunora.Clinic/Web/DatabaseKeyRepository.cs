using System.Xml.Linq;
using Dapper;
using Lunora.Clinic.Hosting;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Lunora.Clinic.Web;

/// <summary>
/// The portal's data-protection keys (those of its sign-in and antiforgery cookies and of the authenticator keys)
/// kept in the server's database, so every server on one database reads the others' cookies.
/// </summary>
public sealed class DatabaseKeyRepository(IClinicHost host, TimeProvider time) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() =>
        host.Database.ReadAsync(c => c.QueryAsync<string>("SELECT xml FROM data_protection_keys ORDER BY id"))
            .GetAwaiter().GetResult().Select(XElement.Parse).ToList();

    public void StoreElement(XElement element, string friendlyName) =>
        host.Database.ExecuteAsync(
                "INSERT INTO data_protection_keys (name, xml, created_at) VALUES (@friendlyName, @xml, @now) ON CONFLICT (name) DO NOTHING",
                new { friendlyName, xml = element.ToString(SaveOptions.DisableFormatting), now = time.GetUtcNow().ToUnixTimeSeconds() })
            .GetAwaiter().GetResult();
}
