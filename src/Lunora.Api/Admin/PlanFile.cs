using System.Collections.Frozen;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lunora.Api.Admin;

/// <summary>
/// Checks an action plan written by the clinical team before it reaches the app: a JSON object with the
/// five medicine lists and the zone texts, every medicine member of the type the app reads. A member the
/// app would not read, or of the wrong type, would make the app drop the whole plan, so it is refused here
/// with its place named. Comments and trailing commas are allowed in the file.
/// </summary>
public static class PlanFile
{
    private enum Kind
    {
        Whole,
        Number,
        Text,
    }

    private static readonly string[] MEDICINE_LISTS =
        ["controller_medications", "reliever_medications", "green_medications", "yellow_medications", "red_medications"];

    private static readonly string[] TEXTS =
    [
        "notes", "green_info", "yellow_info", "red_info", "green_description", "yellow_description", "red_description",
        "green_advice", "yellow_advice", "red_advice",
    ];

    /// <summary>Set by the server on every reply; ignored in a file (for instance one saved from a reply).</summary>
    private static readonly string[] SERVER_MEMBERS = ["id", "uid", "create_date", "edit_date"];

    private static readonly FrozenDictionary<string, Kind> MEDICINE_MEMBERS = new Dictionary<string, Kind>
    {
        ["opt_id"] = Kind.Whole,
        ["id"] = Kind.Whole,
        ["medication_id"] = Kind.Whole,
        ["category_code"] = Kind.Whole,
        ["medication_category"] = Kind.Whole,
        ["daily_times"] = Kind.Whole,
        ["frequency"] = Kind.Whole,
        ["medication_frequency"] = Kind.Whole,
        ["interval_hours"] = Kind.Whole,
        ["max_times_per_day"] = Kind.Whole,
        ["dosage"] = Kind.Number,
        ["category"] = Kind.Text,
        ["name_zh"] = Kind.Text,
        ["name_en"] = Kind.Text,
        ["name"] = Kind.Text,
        ["medication_name"] = Kind.Text,
        ["medication_dosage"] = Kind.Text,
        ["unit"] = Kind.Text,
        ["daily_times_unit"] = Kind.Text,
        ["max_unit"] = Kind.Text,
        ["notes"] = Kind.Text,
        ["note"] = Kind.Text,
        ["medication_note"] = Kind.Text,
        ["icon"] = Kind.Text,
        ["icon_name"] = Kind.Text,
        ["medication_icon"] = Kind.Text,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The plan as stored: the checked members only, compact.</summary>
    public static string Normalize(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException error)
        {
            throw new AdminException($"The plan is not valid JSON (line {error.LineNumber + 1}): {error.Message}");
        }

        if (root is not JsonObject plan) throw new AdminException("The plan must be a JSON object.");
        var result = new JsonObject();
        var medicines = 0;
        foreach (var (name, value) in plan)
        {
            if (SERVER_MEMBERS.Contains(name)) continue;
            if (MEDICINE_LISTS.Contains(name)) medicines += CheckMedicineList(name, value);
            else if (TEXTS.Contains(name)) Require(name, value, Kind.Text);
            else throw new AdminException($"The plan has an unknown member \"{name}\". Known: {string.Join(", ", MEDICINE_LISTS.Concat(TEXTS))}.");
            result[name] = value?.DeepClone();
        }

        if (medicines == 0)
            throw new AdminException("The plan lists no medicine; the app shows a plan only when at least one list has one.");
        return result.ToJsonString();
    }

    private static int CheckMedicineList(string name, JsonNode? value)
    {
        if (value is not JsonArray list) throw new AdminException($"\"{name}\" must be a list of medicines.");
        for (var i = 0; i < list.Count; i++)
        {
            var place = $"{name}[{i}]";
            if (list[i] is not JsonObject medicine) throw new AdminException($"\"{place}\" must be an object.");
            foreach (var (member, memberValue) in medicine)
            {
                if (!MEDICINE_MEMBERS.TryGetValue(member, out var kind))
                    throw new AdminException($"\"{place}\" has an unknown member \"{member}\". Known: {string.Join(", ", MEDICINE_MEMBERS.Keys)}.");
                Require($"{place}.{member}", memberValue, kind);
            }
        }

        return list.Count;
    }

    private static void Require(string place, JsonNode? value, Kind kind)
    {
        var ok = value is JsonValue scalar && kind switch
        {
            Kind.Whole => scalar.GetValueKind() == JsonValueKind.Number && scalar.TryGetValue<int>(out _),
            Kind.Number => scalar.GetValueKind() == JsonValueKind.Number,
            _ => scalar.GetValueKind() == JsonValueKind.String,
        };
        if (!ok)
        {
            var expected = kind switch { Kind.Whole => "a whole number", Kind.Number => "a number", _ => "a text in quotes" };
            throw new AdminException($"\"{place}\" must be {expected}.");
        }
    }
}

/// <summary>An admin command that cannot be carried out; the message says why.</summary>
public sealed class AdminException(string message) : Exception(message);
