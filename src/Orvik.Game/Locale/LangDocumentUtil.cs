using System.Globalization;
using System.Xml;
using Orvik.Platform.Engine;

namespace Orvik.Locale;

/// <summary>
/// Reads the string document and offers the editing and checking operations used to keep it complete. The
/// document is <c>data</c> holding one <c>string id="..."</c> per text, each with one <c>text lang="English"</c>
/// per language.
/// </summary>
public class LangDocumentUtil
{
    public const string BASE_ELEMENT_NAME = "data";
    public const string LANG_ELEMENT_NAME = "string";
    public const string LANG_VALUE_NAME = "text";
    public const string LANGUAGE_ATTRIBUTE_NAME = "lang";
    public const string NODE_FORMAT = "data/string[@id = '{0}']";
    public const string PATH_FORMAT = "data/string[@id = '{0}']/text[@lang = '{1}']";
    public const string FILENAME_PATH_FORMAT = "Assets/Resources/{0}.xml";
    public const string CREATE_NEW_ITEM = "< CREATE NEW >";

    private const string SaveOnlyInEditor = "Saving the language data is available only in the editor.";

    public enum FileMode
    {
        CREATE = 0,
        REWRITE = 1,
    }

    public static string DefaultXmlRaw => "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<" + BASE_ELEMENT_NAME + " />";

    /// <summary>The sample document: one entry, <c>hello_world</c>, in English.</summary>
    public static XmlDocument DefaultXml
    {
        get
        {
            var doc = new XmlDocument();
            doc.LoadXml(DefaultXmlRaw);
            WriteValue(doc, "hello_world", new Dictionary<DeviceLanguage, string> { [DeviceLanguage.English] = "Hello, world!" });
            Log.Info(doc.OuterXml);
            return doc;
        }
    }

    /// <summary>The resource's text as a document; null (logged) when it is not well-formed XML.</summary>
    public static XmlDocument? LoadFile(TextAsset? asset)
    {
        if (asset == null) return null;
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(asset.Text),
                new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            Log.Error("Language document " + asset.Name + " is malformed (" + e.Message + "); texts stay in the default language.");
            return null;
        }
        if (doc.DocumentElement?.Name != BASE_ELEMENT_NAME)
        {
            Log.Error("Language document " + asset.Name + " has no <" + BASE_ELEMENT_NAME + "> root; texts stay in the default language.");
            return null;
        }
        return doc;
    }

    /// <summary>The built-in text resource of that name as a document; null when there is none.</summary>
    public static XmlDocument? LoadFile(string fileName) =>
        Resources.Contains(fileName) ? LoadFile(Resources.Load<TextAsset>(fileName)) : null;

    public static void SaveFile(XmlDocument doc, string fileName, FileMode fileMode, bool usedAbsolutePath) => Log.Info(SaveOnlyInEditor);

    public static void SaveFile(XmlDocument doc, TextAsset asset, FileMode fileMode, bool saveBackup) => Log.Info(SaveOnlyInEditor);

    /// <summary>The translation of <paramref name="id"/> in <paramref name="lang"/>; null when the document has none.</summary>
    public static string? GetValueFrom(XmlDocument? doc, string id, DeviceLanguage lang)
    {
        if (doc == null || !Quotable(id)) return null;
        return doc.SelectSingleNode(string.Format(CultureInfo.InvariantCulture, PATH_FORMAT, id, lang))?.InnerText;
    }

    public static bool ContainsValue(XmlDocument? doc, string id) =>
        doc != null && Quotable(id) && doc.SelectSingleNode(string.Format(CultureInfo.InvariantCulture, NODE_FORMAT, id)) != null;

    /// <summary>Writes the entry from scratch, one text per language in the map's order, and moves it to the top.</summary>
    public static void WriteValue(XmlDocument doc, string id, IEnumerable<KeyValuePair<DeviceLanguage, string>> values)
    {
        if (!Quotable(id)) throw new ArgumentException("A text id must not contain an apostrophe: " + id, nameof(id));
        var root = doc.DocumentElement ?? doc.AppendChild(doc.CreateElement(BASE_ELEMENT_NAME))!;
        var entry = (XmlElement?)doc.SelectSingleNode(string.Format(CultureInfo.InvariantCulture, NODE_FORMAT, id));
        if (entry != null) entry.RemoveAll();
        else entry = doc.CreateElement(LANG_ELEMENT_NAME);
        entry.SetAttribute("id", id);
        foreach (var (lang, text) in values)
        {
            var value = doc.CreateElement(LANG_VALUE_NAME);
            value.SetAttribute(LANGUAGE_ATTRIBUTE_NAME, lang.ToString());
            value.InnerText = text;
            entry.AppendChild(value);
        }
        if (root.HasChildNodes) root.InsertBefore(entry, root.FirstChild);
        else root.AppendChild(entry);
    }

    public static bool DeleteValue(XmlDocument doc, string id)
    {
        if (!Quotable(id)) return false;
        var entry = doc.SelectSingleNode(string.Format(CultureInfo.InvariantCulture, NODE_FORMAT, id));
        if (entry == null) return false;
        entry.ParentNode!.RemoveChild(entry);
        return true;
    }

    public static List<string> GetAllValues(XmlDocument doc)
    {
        var ids = new List<string>();
        foreach (var entry in Entries(doc))
        {
            if (entry.GetAttributeNode("id") is { } id) ids.Add(id.Value);
        }
        return ids;
    }

    /// <summary>Ids with fewer translations than the game offers languages.</summary>
    public static List<string> GetNonLocalizedValues(XmlDocument doc)
    {
        int offered = LocalizationSettings.GetSettings().languages.Count;
        return Entries(doc).Where(e => Texts(e).Count < offered).Select(Id).ToList();
    }

    /// <summary>Ids whose translations do not match the offered languages in number, or of which one is empty.</summary>
    public static List<string> GetConflictValues(XmlDocument doc)
    {
        int offered = LocalizationSettings.GetSettings().languages.Count;
        return Entries(doc)
            .Where(e => Texts(e) is var t && (t.Count != offered || t.Any(x => x.InnerText.Length == 0)))
            .Select(Id).ToList();
    }

    /// <summary>Drops translations into languages the game does not offer; returns how many entries changed.</summary>
    public int CleanDocument(XmlDocument doc, TextAsset textAsset)
    {
        var offered = LocalizationSettings.GetSettings().languages;
        int changed = 0;
        foreach (var entry in Entries(doc))
        {
            var texts = Texts(entry);
            if (texts.Count == offered.Count) continue;
            bool any = false;
            foreach (var text in texts)
            {
                var lang = text.GetAttribute(LANGUAGE_ATTRIBUTE_NAME);
                if (Enum.TryParse<DeviceLanguage>(lang, out var l) && lang.Length > 0 && !char.IsDigit(lang[0]) && offered.Contains(l)) continue;
                entry.RemoveChild(text);
                any = true;
            }
            if (any) changed++;
        }
        SaveFile(doc, textAsset, FileMode.REWRITE, true);
        return changed;
    }

    /// <summary>"&lt; CREATE NEW &gt;" followed by the first attribute of every entry.</summary>
    public static List<string> GetElements(XmlDocument? doc)
    {
        var list = new List<string> { CREATE_NEW_ITEM };
        if (doc?.DocumentElement is not { } root) return list;
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child.Attributes is { Count: > 0 } a) list.Add(a[0].Value);
        }
        return list;
    }

    // The id goes between apostrophes in the queries; one inside would end the literal.
    private static bool Quotable(string? id) => id != null && !id.Contains('\'');

    private static IEnumerable<XmlElement> Entries(XmlDocument doc) =>
        doc.DocumentElement?.ChildNodes.OfType<XmlElement>().Where(e => e.HasAttribute("id")).ToList() ?? new List<XmlElement>();

    private static List<XmlElement> Texts(XmlElement entry) =>
        entry.ChildNodes.OfType<XmlElement>().Where(e => e.Name == LANG_VALUE_NAME).ToList();

    private static string Id(XmlElement entry) => entry.GetAttribute("id");
}
