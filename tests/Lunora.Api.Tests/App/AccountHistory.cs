/*
 * Fills a new account by writing straight to the server's stores, with no app or HTTP call
 * involved. CreateAsync makes the user and then runs three independent loops for diary days, FEV1
 * readings and ACT results. Each loop starts again at FirstDay and moves one day per row, so the
 * three kinds overlap in time, and a count of zero leaves that kind empty.
 */
using System.Globalization;
using Lunora.Api.Storage;
using Lunora.Api.Testing;

namespace Lunora.Api.Tests.App;

/// <summary>An account on the test server with a history already there: a diary day, a reading and a result a day from 2021-01-01 on.</summary>
public static class AccountHistory
{
    public const string CALM = "v2|s=|t=|i=|p=-1|r=-1|x=";

    public static readonly DateOnly FirstDay = new(2021, 1, 1);

    public static async Task<TestAccount> CreateAsync(LoopbackServer server, int days, int readings, int results)
    {
        var account = await server.CreateUserAsync();
        var diary = server.Get<DiaryStore>();
        for (var n = 0; n < days; n++)
        {
            // The signal level cycles 0, 1, 2 with n, so the fifth day (n = 4) is 2021-01-05 at
            // level 1.
            var date = FirstDay.AddDays(n);
            await diary.UpsertAsync(account.Id, new DiaryDay { Year = date.Year, Month = date.Month, Day = date.Day, LevelOfSignal = n % 3, Data = CALM });
        }

        var fev1 = server.Get<Fev1Store>();
        for (var n = 0; n < readings; n++)
        {
            // The remainder is taken before the division, so readings run from 2.0 to 2.9 and
            // start over: n = 13 gives 2.3.
            await fev1.AddAsync(account.Id, new Fev1Reading { Fev1Record = 2 + n % 10 / 10.0, Fev1Predicted = 3, CreateDate = Taken(FirstDay.AddDays(n)), LevelOfSignal = 0 });
        }

        var act = server.Get<ActStore>();
        for (var n = 0; n < results; n++)
        {
            await act.AddAsync(account.Id, new ActResult { FlowType = 1, TotalScore = 20 + n % 5, LevelOfSignal = 0, SingleAnswers = "4,4,4,4,4", CreateDate = Taken(FirstDay.AddDays(n)) });
        }

        return account;
    }

    public static async Task<List<DiaryDay>> DaysAsync(LoopbackServer server, long userId) => [.. (await server.Get<DiaryStore>().PageAsync(userId, 100_000, 0)).Items];

    private static string Taken(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " 08:00:00";
}
