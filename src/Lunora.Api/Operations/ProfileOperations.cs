using System.Text.Json;
using Lunora.Api.Storage;

namespace Lunora.Api.Operations;

public sealed record MedicationWire(int category, string name, string dosage, int frequency, string note);

/// <summary>The profile's data: the avatar, the medicines, and the sex and FEV1 reference equation ("" when not given).</summary>
public sealed record UserDataWire(int character, IReadOnlyList<MedicationWire> medications, string sex, string fev1_equation);

/// <summary>The user's profile as the app reads it in the login reply and the profile calls.</summary>
public sealed record ProfileWire(long id, string nickname, string birthday, double height, double fev1_predicted, UserDataWire data)
{
    public static ProfileWire From(UserRow user) =>
        new(
            user.Id,
            user.Nickname,
            user.Birthday,
            user.Height,
            user.Fev1Predicted,
            new UserDataWire(user.Avatar, JsonSerializer.Deserialize<List<MedicationWire>>(user.Medications, WireJson.Options) ?? [], user.Sex, user.Fev1Equation));
}

public sealed record ProfileReply(bool ok, ProfileWire data);

/// <summary>"app/profile" (GET), "app/profile/get" (POST) and "app/profile/update".</summary>
public sealed class ProfileOperations(UserStore users)
{
    private const int MAX_NICKNAME = 100;
    private const int MAX_BIRTHDAY = 32;
    private const int MAX_MEDICATIONS = 100;
    private const int MAX_MEDICATION_TEXT = 500;
    private const int MAX_EQUATION_CODE = 32;

    /// <summary>The sexes the reference equations know; empty clears the choice.</summary>
    private static readonly string[] Sexes = ["", "male", "female"];

    public async Task<object> Get(OperationContext op) =>
        new ProfileReply(true, ProfileWire.From(await CurrentUserAsync(op)));

    /// <summary>
    /// {"nickname","birthday","height","fev1_predicted","data":{"character","medications":[…],"sex","fev1_equation"}}.
    /// A member left out keeps its stored value (an app that does not send the sex and equation leaves them
    /// as they are); the reply carries the profile as stored.
    /// </summary>
    public async Task<object> Update(OperationContext op)
    {
        var body = op.Body;
        var data = body.OptionalObject("data");
        var change = new ProfileChange(
            body.OptionalText("nickname", MAX_NICKNAME),
            body.OptionalText("birthday", MAX_BIRTHDAY),
            NotNegative(body.OptionalNumber("height"), "height"),
            NotNegative(body.OptionalNumber("fev1_predicted"), "fev1_predicted"),
            NotNegative(data?.OptionalInt("character"), "data.character"),
            ReadMedications(data),
            ReadSex(data),
            ReadEquationCode(data));
        await users.UpdateProfileAsync(op.UserId, change);
        return new ProfileReply(true, ProfileWire.From(await CurrentUserAsync(op)));
    }

    private async Task<UserRow> CurrentUserAsync(OperationContext op) =>
        await users.FindByIdAsync(op.UserId) ?? throw ApiProblem.Unauthorized("invalid token");

    /// <summary>The medication list, checked member by member and stored in the app's shape.</summary>
    private static string? ReadMedications(JsonBody? data)
    {
        var items = data?.OptionalObjects("medications");
        if (items == null) return null;
        if (items.Count > MAX_MEDICATIONS) throw ApiProblem.BadRequest($"'data.medications' holds more than {MAX_MEDICATIONS} medicines");
        var medications = items.Select(item => new MedicationWire(
            item.OptionalInt("category") ?? 0,
            item.OptionalText("name", MAX_MEDICATION_TEXT) ?? "",
            item.OptionalText("dosage", MAX_MEDICATION_TEXT) ?? "",
            item.OptionalInt("frequency") ?? 0,
            item.OptionalText("note", MAX_MEDICATION_TEXT) ?? "")).ToList();
        return JsonSerializer.Serialize(medications, WireJson.Options);
    }

    private static string? ReadSex(JsonBody? data)
    {
        var sex = data?.OptionalText("sex", MAX_EQUATION_CODE);
        return sex == null || Sexes.Contains(sex) ? sex : throw ApiProblem.BadRequest("'data.sex' must be \"male\", \"female\" or empty");
    }

    /// <summary>A code of lower-case letters, digits and "_" (an app may know equations this server does not name).</summary>
    private static string? ReadEquationCode(JsonBody? data)
    {
        var code = data?.OptionalText("fev1_equation", MAX_EQUATION_CODE);
        return code == null || code.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')
            ? code
            : throw ApiProblem.BadRequest("'data.fev1_equation' must be a code of lower-case letters, digits and \"_\"");
    }

    private static T? NotNegative<T>(T? value, string name)
        where T : struct, IComparable<T> =>
        value is { } v && v.CompareTo(default) < 0 ? throw ApiProblem.BadRequest($"'{name}' must not be negative") : value;
}
