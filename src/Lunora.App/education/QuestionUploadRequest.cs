using System.Text.Json.Serialization;

namespace Lunora.App.Education;

/// <summary>A question for the clinical team: the text as typed, then the e-mail address and the phone number when given.</summary>
public sealed record QuestionUploadRequest(
    string question,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? email,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? tel);
