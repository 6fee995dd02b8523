using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Flingdeck.Server.Configuration;

/// <summary>
/// The data-protection key ring, kept in memory only. Nothing the service does is protected with it, but
/// the framework makes a key at start; without this it would be written unencrypted into the home folder.
/// </summary>
internal sealed class InMemoryXmlRepository : IXmlRepository
{
    private readonly List<XElement> elements = [];
    private readonly Lock gate = new();

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (gate)
        {
            return elements.Select(element => new XElement(element)).ToList();
        }
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        lock (gate)
        {
            elements.Add(new XElement(element));
        }
    }
}
