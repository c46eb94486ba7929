using System.Globalization;
using System.Text.Json;

namespace Lunora.Api.Operations;

/// <summary>
/// A request's JSON object with typed reads that refuse a wrong type with a clear 400 message.
/// A member that is absent or null counts as not given. Several names may stand for one value
/// (the app sends some values under two or three keys); when more than one is given they must agree.
/// </summary>
public sealed class JsonBody
{
    public static readonly JsonBody Empty = new(JsonDocument.Parse("{}").RootElement.Clone(), "");

    private readonly JsonElement root;
    private readonly string prefix;

    private JsonBody(JsonElement root, string prefix)
    {
        this.root = root;
        this.prefix = prefix;
    }

    /// <summary>Reads a UTF-8 request body; an empty body is an empty object.</summary>
    public static JsonBody Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Trim(" \t\r\n"u8).IsEmpty) return Empty;
        try
        {
            using var document = JsonDocument.Parse(EscapeControlCharactersInStrings(utf8), new JsonDocumentOptions { MaxDepth = 32 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw ApiProblem.BadRequest("the request body must be a JSON object");
            RequireWholeCharacters(document.RootElement);
            return new JsonBody(document.RootElement.Clone(), "");
        }
        catch (JsonException error)
        {
            throw ApiProblem.BadRequest(
                $"the request body is not valid JSON (line {error.LineNumber + 1}, byte {error.BytePositionInLine + 1})");
        }
    }

    /// <summary>
    /// The parser lets an escaped half of a surrogate pair ("\ud800") through, and reading that string or key
    /// later fails; every string and key is read once here, so such a body is refused like any other bad one.
    /// </summary>
    private static void RequireWholeCharacters(JsonElement element)
    {
        try
        {
            ReadEveryText(element);
        }
        catch (InvalidOperationException)
        {
            throw ApiProblem.BadRequest("the request body is not valid JSON (a string holds half of a surrogate pair)");
        }
    }

    private static void ReadEveryText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    _ = member.Name;
                    ReadEveryText(member.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) ReadEveryText(item);
                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }

    public int Int(params string[] names) =>
        TryAgree(names, ReadInt, out var value) ? value : throw Missing(names);

    public int? OptionalInt(params string[] names) =>
        TryAgree(names, ReadInt, out var value) ? value : null;

    public long? OptionalLong(string name) =>
        TryAgree([name], ReadLong, out var value) ? value : null;

    public double Number(string name) =>
        TryAgree([name], ReadNumber, out var value) ? value : throw Missing([name]);

    public double? OptionalNumber(string name) =>
        TryAgree([name], ReadNumber, out var value) ? value : null;

    public string Text(string name, int maxLength) =>
        OptionalText(name, maxLength) ?? throw Missing([name]);

    public string? OptionalText(string name, int maxLength) => OptionalText([name], maxLength);

    public string? OptionalText(string[] names, int maxLength)
    {
        if (!TryAgree(names, ReadText, out var value)) return null;
        if (value.Length > maxLength)
            throw ApiProblem.BadRequest($"'{prefix}{names[0]}' is too long (at most {maxLength} characters)");
        return value;
    }

    /// <summary>A nested object, read with the same rules; its messages name it ("data.character").</summary>
    public JsonBody? OptionalObject(string name)
    {
        if (!TryFind(name, out var element)) return null;
        if (element.ValueKind != JsonValueKind.Object) throw ApiProblem.BadRequest($"'{prefix}{name}' must be an object");
        return new JsonBody(element, $"{prefix}{name}.");
    }

    /// <summary>An array whose every element is an object.</summary>
    public IReadOnlyList<JsonBody>? OptionalObjects(string name)
    {
        if (!TryFind(name, out var element)) return null;
        if (element.ValueKind != JsonValueKind.Array) throw ApiProblem.BadRequest($"'{prefix}{name}' must be an array");
        var items = new List<JsonBody>();
        foreach (var item in element.EnumerateArray())
        {
            var itemName = $"{prefix}{name}[{items.Count}]";
            if (item.ValueKind != JsonValueKind.Object) throw ApiProblem.BadRequest($"'{itemName}' must be an object");
            items.Add(new JsonBody(item, itemName + "."));
        }

        return items;
    }

    private bool TryFind(string name, out JsonElement element) =>
        root.TryGetProperty(name, out element) && element.ValueKind != JsonValueKind.Null;

    private bool TryAgree<T>(string[] names, Func<string, JsonElement, T> read, out T value)
    {
        value = default!;
        string? first = null;
        foreach (var name in names)
        {
            if (!TryFind(name, out var element)) continue;
            var read1 = read(name, element);
            if (first == null)
            {
                first = name;
                value = read1;
            }
            else if (!EqualityComparer<T>.Default.Equals(value, read1))
            {
                throw ApiProblem.BadRequest($"'{prefix}{first}' and '{prefix}{name}' must carry the same value");
            }
        }

        return first != null;
    }

    private int ReadInt(string name, JsonElement element) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var value)
            ? value
            : throw ApiProblem.BadRequest($"'{prefix}{name}' must be a whole number");

    private long ReadLong(string name, JsonElement element) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out var value)
            ? value
            : throw ApiProblem.BadRequest($"'{prefix}{name}' must be a whole number");

    private double ReadNumber(string name, JsonElement element) =>
        element.ValueKind == JsonValueKind.Number && element.TryGetDouble(out var value) && double.IsFinite(value)
            ? value
            : throw ApiProblem.BadRequest($"'{prefix}{name}' must be a number");

    private string ReadText(string name, JsonElement element) =>
        element.ValueKind == JsonValueKind.String
            ? element.GetString()!
            : throw ApiProblem.BadRequest($"'{prefix}{name}' must be a string");

    private ApiProblem Missing(string[] names) =>
        ApiProblem.BadRequest(names.Length == 1
            ? $"'{prefix}{names[0]}' is missing"
            : $"'{prefix}{names[0]}' is missing (also accepted as {string.Join(", ", names.Skip(1).Select(n => $"'{n}'"))})");

    /// <summary>
    /// Some of the app's bodies are written by hand and pass line breaks or tabs inside a string through
    /// unescaped; strict JSON forbids those, so they are escaped here before parsing. Nothing else changes.
    /// </summary>
    private static byte[] EscapeControlCharactersInStrings(ReadOnlySpan<byte> json)
    {
        List<byte>? escaped = null;
        var inString = false;
        var afterBackslash = false;
        for (var i = 0; i < json.Length; i++)
        {
            var b = json[i];
            if (inString && !afterBackslash && b < 0x20)
            {
                escaped ??= [.. json[..i]];
                escaped.AddRange(System.Text.Encoding.ASCII.GetBytes("\\u" + b.ToString("x4", CultureInfo.InvariantCulture)));
                continue;
            }

            if (inString)
            {
                if (afterBackslash) afterBackslash = false;
                else if (b == (byte)'\\') afterBackslash = true;
                else if (b == (byte)'"') inString = false;
            }
            else if (b == (byte)'"')
            {
                inString = true;
            }

            escaped?.Add(b);
        }

        return escaped?.ToArray() ?? json.ToArray();
    }
}
