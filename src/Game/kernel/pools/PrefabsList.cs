using System.Xml;

namespace Burgmark.Game.Kernel.Pools;

/// <summary>
/// A country's list of template paths: the text resource "PrefabsList/" + country name, an XML document
/// &lt;CitiesPrefabs&gt;&lt;prefabs&gt;path,path,...&lt;/prefabs&gt;&lt;/CitiesPrefabs&gt;.
/// </summary>
public static class PrefabsList
{
    public const string Folder = "PrefabsList/";

    /// <summary>The template paths of a country, in list order; null when the country has no list.</summary>
    public static List<string>? Load(ResourceStore resources, string countryName)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(countryName);
        var asset = resources.TryLoadText(Folder + countryName);
        return asset is null ? null : Parse(asset.Text, asset.Path);
    }

    /// <summary>
    /// The comma-separated paths of the "prefabs" element, in order; an empty part stays as an empty path.
    /// A document that does not parse, or has no "prefabs" element, is logged and gives an empty list.
    /// </summary>
    public static List<string> Parse(string xml, string source = "PrefabsList")
    {
        ArgumentNullException.ThrowIfNull(xml);
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(
                new StringReader(xml),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            Log.Error($"Exception while parsing {source} data file: {e.Message}");
            return new List<string>();
        }

        var node = doc.SelectSingleNode("//prefabs");
        if (node is null)
        {
            Log.Error($"{source} has no prefabs element");
            return new List<string>();
        }

        return node.InnerText.Split(',').ToList();
    }

    /// <summary>The XML text of a list, as the authoring side writes it.</summary>
    public static string Write(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var doc = new XmlDocument();
        var root = doc.CreateElement("CitiesPrefabs");
        var prefabs = doc.CreateElement("prefabs");
        prefabs.InnerText = string.Join(",", paths);
        root.AppendChild(prefabs);
        doc.AppendChild(root);
        return doc.OuterXml;
    }
}
