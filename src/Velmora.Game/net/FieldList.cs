namespace Velmora.Game.Net;

/// <summary>
/// The fields of one server request, in the order they go on the wire. A key may appear twice; the
/// text indexer reads the first value of a key ("" when there is none).
/// </summary>
public sealed class FieldList : List<KeyValuePair<string, string>>
{
    public FieldList() { }

    public FieldList(IEnumerable<KeyValuePair<string, string>> fields) : base(fields) { }

    public void Add(string key, string value) => Add(new KeyValuePair<string, string>(key, value ?? ""));

    public void Add(string key, int value) => Add(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string this[string key]
    {
        get
        {
            foreach (var (k, v) in this) if (k == key) return v;
            return "";
        }
    }
}
