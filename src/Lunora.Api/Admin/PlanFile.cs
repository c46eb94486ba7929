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

    /// <summary>Every member of a medicine the app reads, in the order the app's record lists them.</summary>
    private static readonly (string Name, Kind Kind)[] MEDICINE_MEMBER_ORDER =
    [
        ("opt_id", Kind.Whole), ("category", Kind.Text), ("name_zh", Kind.Text), ("name_en", Kind.Text), ("dosage", Kind.Number),
        ("unit", Kind.Text), ("daily_times", Kind.Whole), ("daily_times_unit", Kind.Text), ("interval_hours", Kind.Whole),
        ("max_times_per_day", Kind.Whole), ("max_unit", Kind.Text), ("notes", Kind.Text),
        ("id", Kind.Whole), ("medication_id", Kind.Whole), ("category_code", Kind.Whole), ("medication_category", Kind.Whole),
        ("name", Kind.Text), ("medication_name", Kind.Text), ("medication_dosage", Kind.Text), ("frequency", Kind.Whole),
        ("medication_frequency", Kind.Whole), ("note", Kind.Text), ("medication_note", Kind.Text),
        ("icon", Kind.Text), ("icon_name", Kind.Text), ("medication_icon", Kind.Text),
    ];

    private static readonly FrozenDictionary<string, Kind> MEDICINE_MEMBERS =
        MEDICINE_MEMBER_ORDER.ToFrozenDictionary(m => m.Name, m => m.Kind, StringComparer.Ordinal);

    /// <summary>The plan's own members in the order they are stored: the notes, the five lists, the zone texts.</summary>
    private static readonly string[] PLAN_ORDER = ["notes", .. MEDICINE_LISTS, .. TEXTS.Where(t => t != "notes")];

    /// <summary>
    /// The plan as stored: the checked members only, compact, in one order and with numbers written one way, so the
    /// same plan is stored as the same text however its file was laid out.
    /// </summary>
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
        foreach (var (name, _) in plan)
        {
            if (!SERVER_MEMBERS.Contains(name) && !PLAN_ORDER.Contains(name))
                throw new AdminException($"The plan has an unknown member \"{name}\". Known: {string.Join(", ", MEDICINE_LISTS.Concat(TEXTS))}.");
        }

        var result = new JsonObject();
        var medicines = 0;
        foreach (var name in PLAN_ORDER)
        {
            if (!plan.TryGetPropertyValue(name, out var value)) continue;
            if (MEDICINE_LISTS.Contains(name))
            {
                var list = CheckMedicineList(name, value);
                medicines += list.Count;
                result[name] = list;
            }
            else
            {
                result[name] = Canonical(name, value, Kind.Text);
            }
        }

        if (medicines == 0)
            throw new AdminException("The plan lists no medicine; the app shows a plan only when at least one list has one.");
        return result.ToJsonString();
    }

    private static JsonArray CheckMedicineList(string name, JsonNode? value)
    {
        if (value is not JsonArray list) throw new AdminException($"\"{name}\" must be a list of medicines.");
        var result = new JsonArray();
        for (var i = 0; i < list.Count; i++)
        {
            var place = $"{name}[{i}]";
            if (list[i] is not JsonObject medicine) throw new AdminException($"\"{place}\" must be an object.");
            foreach (var (member, _) in medicine)
            {
                if (!MEDICINE_MEMBERS.ContainsKey(member))
                    throw new AdminException($"\"{place}\" has an unknown member \"{member}\". Known: {string.Join(", ", MEDICINE_MEMBER_ORDER.Select(m => m.Name))}.");
            }

            var checkedMedicine = new JsonObject();
            foreach (var (member, kind) in MEDICINE_MEMBER_ORDER)
            {
                if (medicine.TryGetPropertyValue(member, out var memberValue)) checkedMedicine[member] = Canonical($"{place}.{member}", memberValue, kind);
            }

            result.Add(checkedMedicine);
        }

        return result;
    }

    /// <summary>The value checked against the type the app reads, written the one way it is stored.</summary>
    private static JsonNode Canonical(string place, JsonNode? value, Kind kind)
    {
        Require(place, value, kind);
        var scalar = (JsonValue)value!;
        return kind switch
        {
            Kind.Whole => JsonValue.Create(scalar.GetValue<int>()),
            Kind.Number => JsonValue.Create(scalar.GetValue<double>()),
            _ => JsonValue.Create(scalar.GetValue<string>()),
        };
    }

    private static void Require(string place, JsonNode? value, Kind kind)
    {
        var ok = value is JsonValue scalar && kind switch
        {
            Kind.Whole => scalar.GetValueKind() == JsonValueKind.Number && scalar.TryGetValue<int>(out _),
            // The app reads a 32-bit float: a larger number would make it drop the whole plan.
            Kind.Number => scalar.GetValueKind() == JsonValueKind.Number && scalar.TryGetValue<double>(out var number)
                && double.IsFinite(number) && Math.Abs(number) <= float.MaxValue,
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
