namespace Lunora.App.Diary;

/// <summary>One diary day going up, members in this order.</summary>
public sealed record DiaryUploadRequest(int year, int month, int day, int level_of_signal, string data);

/// <summary>The day a server delete names.</summary>
public sealed record DiaryDayRequest(int year, int month, int day);

/// <summary>The month a month download asks for.</summary>
public sealed record DiaryMonthRequest(int year, int month);
