using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace SkitterPanic.Server.Security;

/// <summary>
/// Where the framework's data protection keeps its key ring: in memory. Nothing the service answers is
/// protected with it (tickets are its own), and the default would write key files under the user's home,
/// outside the game's data folder, at every start.
/// </summary>
internal sealed class MemoryKeyRepository : IXmlRepository
{
    private readonly Lock _gate = new();
    private readonly List<XElement> _elements = [];

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (_gate)
            return [.. _elements.Select(static element => new XElement(element))];
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        lock (_gate)
            _elements.Add(new XElement(element));
    }
}
