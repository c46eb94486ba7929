using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Education;
using Lunora.Platform.Json;

namespace Lunora.App.Server;

/// <summary>
/// The request bodies and replies of the API server, written and read by generated code under the object
/// mapper's rules: members (a request's properties, a reply's fields) under their own names in declaration
/// order, compact, non-ASCII text as it is, a null string as empty text, a whole float with ".0"; a member
/// missing from a reply keeps its default and one the app does not know is passed over.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    Converters = [typeof(EmptyStringConverter), typeof(SingleConverter)])]
[JsonSerializable(typeof(AppLoginRequest))]
[JsonSerializable(typeof(ForgotPasswordRequest))]
[JsonSerializable(typeof(ProfileUpdateRequest))]
[JsonSerializable(typeof(Fev1UploadRequest))]
[JsonSerializable(typeof(Fev1CorrectionRequest))]
[JsonSerializable(typeof(Fev1DeleteRequest))]
[JsonSerializable(typeof(UserAlertRecordRequest))]
[JsonSerializable(typeof(DownloadPageRequest))]
[JsonSerializable(typeof(VersionCheckRequest))]
[JsonSerializable(typeof(DiaryUploadRequest))]
[JsonSerializable(typeof(DiaryDayRequest))]
[JsonSerializable(typeof(DiaryMonthRequest))]
[JsonSerializable(typeof(ActUploadRequest))]
[JsonSerializable(typeof(AsthmaPlanCheckUpdateRequest))]
[JsonSerializable(typeof(QuestionUploadRequest))]
[JsonSerializable(typeof(VideoEngagementBody))]
[JsonSerializable(typeof(GameEngagementBody))]
[JsonSerializable(typeof(SimpleApiResponse))]
[JsonSerializable(typeof(ProfileApiResponse))]
[JsonSerializable(typeof(UserProfile))]
[JsonSerializable(typeof(AppLoginResponse))]
[JsonSerializable(typeof(LoginClockResponse))]
[JsonSerializable(typeof(ForgotPasswordResponse))]
[JsonSerializable(typeof(VersionCheckResponse))]
[JsonSerializable(typeof(RecordDateResponse))]
[JsonSerializable(typeof(DownloadAllResponse<JsonElement>))]
[JsonSerializable(typeof(DiaryDownloadItem))]
[JsonSerializable(typeof(Fev1DownloadItem))]
[JsonSerializable(typeof(ActDownloadItem))]
[JsonSerializable(typeof(FEV1RecordCollection))]
[JsonSerializable(typeof(DiaryMonthDownloadResponse))]
[JsonSerializable(typeof(DiaryDeleteResponse))]
[JsonSerializable(typeof(AsthmaPlanApiResponse))]
[JsonSerializable(typeof(VideoListResponse))]
[JsonSerializable(typeof(QuestionUploadResponse))]
public sealed partial class ApiJson : JsonSerializerContext
{
    /// <summary>The body of a request that carries no values.</summary>
    public const string EMPTY_BODY = "{}";

    /// <summary>
    /// The object mapper's options (its encoder, converters and number rules) with the generated metadata, made on
    /// first use: the generated <c>Default</c> is not there yet while this type's fields are set.
    /// </summary>
    private static readonly Lazy<JsonSerializerOptions> wireOptions = new(() => new(JsonMapper.Options) { TypeInfoResolver = Default });

    private static JsonSerializerOptions WireOptions => wireOptions.Value;

    public static string Write<T>(T body) => JsonSerializer.Serialize(body, Info<T>());

    /// <summary>Reads a reply; false (and <paramref name="error"/>) when it is blank, malformed or null.</summary>
    public static bool TryRead<T>(string? json, [NotNullWhen(true)] out T? value, out string error) => JsonMapper.TryFromJson(json, Info<T>(), out value, out error);

    public static bool TryRead<T>(string? json, [NotNullWhen(true)] out T? value) => TryRead(json, out value, out _);

    /// <summary>Reads one element of a reply already parsed.</summary>
    public static bool TryRead<T>(JsonElement element, [NotNullWhen(true)] out T? value, out string error) => JsonMapper.TryFromElement(element, Info<T>(), out value, out error);

    private static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)WireOptions.GetTypeInfo(typeof(T));
}
