using System.Xml;
using System.Xml.Linq;

namespace Packager;

/// <summary>The text entries of a bundle's Info.plist (an XML property list whose root is a dict).</summary>
public static class InfoPlist
{
    public static Dictionary<string, string> Read(string path)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        XDocument doc;
        try
        {
            using var reader = XmlReader.Create(path, settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"{path} is not a property list: {e.Message}");
        }
        var dict = doc.Root?.Name == "plist" ? doc.Root.Element("dict") : null;
        if (dict == null) throw new InvalidDataException($"{path} has no <plist><dict>");
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        string? key = null;
        foreach (var e in dict.Elements())
        {
            if (e.Name == "key") key = e.Value;
            else if (key != null)
            {
                // true/false and numbers count too; arrays and dicts are not looked at.
                entries[key] = e.Name.LocalName switch { "true" => "true", "false" => "false", _ => e.Value };
                key = null;
            }
        }
        return entries;
    }
}
